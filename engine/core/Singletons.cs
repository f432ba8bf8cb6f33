namespace Plankfall.Engine;

/// <summary>
/// The one instance of each manager, kept per engine rather than in a plain static, so every
/// engine (each test builds its own, on its own thread) sees only its own managers.
/// </summary>
public static class Singletons
{
    private static int kinds;

    /// <summary>A slot of its own for each kind of manager, so the look-ups a frame makes read an array rather than hash a type.</summary>
    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref kinds) - 1;
    }

    public static T? Get<T>() where T : class
    {
        if (GameEngine.Current is not { } engine) return null;
        var slots = engine.SingletonSlots;
        int index = Slot<T>.Index;
        return index < slots.Length ? (T?)slots[index] : null;
    }

    /// <summary>The engine's instance of <typeparamref name="T"/>, made by <paramref name="create"/> on first use.</summary>
    public static T GetOrCreate<T>(Func<T> create) where T : class
    {
        var existing = Get<T>();
        if (existing is not null) return existing;
        var created = create();
        Set(created);
        return created;
    }

    public static void Set<T>(T instance) where T : class
    {
        var engine = GameEngine.Require();
        var slots = engine.SingletonSlots;
        int index = Slot<T>.Index;
        if (index >= slots.Length)
        {
            Array.Resize(ref slots, Math.Max(index + 1, slots.Length * 2));
            engine.SingletonSlots = slots;
        }
        slots[index] = instance;
    }

    /// <summary>Forgets <paramref name="instance"/> if it is still the one registered.</summary>
    public static void Release<T>(T instance) where T : class
    {
        if (GameEngine.Current is not { } engine) return;
        var slots = engine.SingletonSlots;
        int index = Slot<T>.Index;
        if (index < slots.Length && ReferenceEquals(slots[index], instance)) slots[index] = null;
    }
}
