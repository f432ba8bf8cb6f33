using System.Runtime.ExceptionServices;
using Plankfall.Engine;

namespace Plankfall.Desktop;

/// <summary>What the first frame needs that no window is needed to make: the engine with its boot scene, and the renderer with that scene's fonts rasterised.</summary>
internal sealed record BuiltGame(GameEngine Engine, CanvasRenderer Renderer);

/// <summary>
/// The game's engine made on a thread of its own while the main thread opens the window. The
/// thread ends with the build, so no pooled thread is left with the player's engine as its current
/// one (the current engine is per thread); the main thread makes it its own when it takes it.
/// </summary>
internal sealed class GameBuild
{
    private readonly Thread thread;
    private readonly Func<BuiltGame> build;
    private BuiltGame? built;
    private ExceptionDispatchInfo? failure;

    private GameBuild(Func<BuiltGame> build)
    {
        this.build = build;
        thread = new Thread(Run) { IsBackground = true, Name = "Plankfall game build" };
    }

    public static GameBuild Start(Func<BuiltGame> build)
    {
        var started = new GameBuild(build);
        started.thread.Start();
        return started;
    }

    private void Run()
    {
        try
        {
            built = build();
        }
        catch (Exception e)
        {
            failure = ExceptionDispatchInfo.Capture(e);
        }
    }

    /// <summary>
    /// Waits for the build to end: the engine and its boot scene read and write the store, whose
    /// values are not for two threads at once, so the main thread waits before it reads them.
    /// </summary>
    public void Wait() => thread.Join();

    /// <summary>Waits for the build; what it made, or the build's own exception.</summary>
    public BuiltGame Take()
    {
        thread.Join();
        failure?.Throw();
        return built!;
    }

    /// <summary>For a launch that ends before its first frame: whatever was built is let go.</summary>
    public void Abandon()
    {
        thread.Join();
        if (failure is not null) Log.Error($"DesktopHost: the game could not be built: {failure.SourceException}");
        if (built is null) return;
        built.Renderer.Dispose();
        // Its end-of-life work reads the engine through the thread's current one.
        built.Engine.MakeCurrent();
        built.Engine.Dispose();
    }
}
