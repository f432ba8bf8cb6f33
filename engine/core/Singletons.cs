namespace Plankfall.Engine;

/// <summary>
/// The one instance of each manager, kept per engine rather than in a plain static, so every
/// engine (each test builds its own, on its own thread) sees only its own managers.
/// </summary>
public static class Singletons
{
    public static T? Get<T>() where T : class =>
        GameEngine.Current is { } engine && engine.SingletonSlots.TryGetValue(typeof(T), out var found) ? (T)found : null;

    /// <summary>The engine's instance of <typeparamref name="T"/>, made by <paramref name="create"/> on first use.</summary>
    public static T GetOrCreate<T>(Func<T> create) where T : class
    {
        var existing = Get<T>();
        if (existing is not null) return existing;
        var created = create();
        Set(created);
        return created;
    }

    public static void Set<T>(T instance) where T : class => GameEngine.Require().SingletonSlots[typeof(T)] = instance;

    /// <summary>Forgets <paramref name="instance"/> if it is still the one registered.</summary>
    public static void Release<T>(T instance) where T : class
    {
        if (GameEngine.Current is { } engine && engine.SingletonSlots.TryGetValue(typeof(T), out var found) && ReferenceEquals(found, instance))
        {
            engine.SingletonSlots.Remove(typeof(T));
        }
    }
}
