namespace Plankfall.Engine;

/// <summary>What a host hands the engine: everything that differs between the desktop and a test.</summary>
public sealed class EngineOptions
{
    public IKeyValueStore Store { get; init; } = new MemoryStore();
    public IAudioOutput Audio { get; init; } = new SilentAudioOutput();
    public TimeProvider Clock { get; init; } = TimeProvider.System;
    public IList<ILogSink> LogSinks { get; init; } = [StderrLogSink.Instance];
    public IGameServices? GameServices { get; init; }

    /// <summary>Makes the game-services client for the engine being built, for a client that needs the engine (its store, its main-thread queue).</summary>
    public Func<GameEngine, IGameServices>? MakeGameServices { get; init; }

    /// <summary>The names the application keeps its files under; the local services begin a new player file with its header. None writes the file bare.</summary>
    public AppFiles? Files { get; init; }

    /// <summary>Folder that resource paths are read from ("Sprites/Player" → <c>{AssetRoot}/Sprites/Player.png</c>).</summary>
    public string AssetRoot { get; init; } = AssetFolder.Find();

    /// <summary>Seed of the shared random source; none gives a fresh one per launch.</summary>
    public int? RandomSeed { get; init; }
}
