using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>Holds nothing yet: everything the game keeps is an integer in the store, read and written where it is used.</summary>
public sealed class SerializableManager
{
    private SerializableManager() { }

    /// <summary>The instance, made on first use and kept for the engine's whole life.</summary>
    public static SerializableManager Singleton => Singletons.GetOrCreate(() => new SerializableManager());
}
