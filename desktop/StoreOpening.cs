using Plankfall.Engine;
using Plankfall.Game;

namespace Plankfall.Desktop;

/// <summary>
/// The player's store, opened on a worker while the window opens, so neither waits for the other.
/// A folder the game does not hold gets a store in memory. The store is closed with the launch,
/// whether or not a window ever took it.
/// </summary>
internal sealed class StoreOpening(string dataDir, bool ownsFolder) : IDisposable
{
    private readonly Task<IKeyValueStore> opening = ownsFolder
        ? Task.Run(() => KeyValueStoreFactory.Open(dataDir, GameFiles.Identity))
        : Task.FromResult<IKeyValueStore>(new MemoryStore());

    /// <summary>The store, once it is open.</summary>
    public IKeyValueStore Take() => opening.GetAwaiter().GetResult();

    public void Dispose() => (Take() as IDisposable)?.Dispose();
}
