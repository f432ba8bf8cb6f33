using Plankfall.Engine;

namespace Plankfall.Testing;

/// <summary>
/// Catches the log lines of work done before a game engine exists, such as opening the store,
/// which the desktop program does first. Lines go to the engine of their thread, so tests running
/// side by side never see each other's.
/// </summary>
public static class ThreadLog
{
    public static T During<T>(CaptureLogSink sink, Func<T> work)
    {
        var previous = GameEngine.Current;
        try
        {
            using var router = new GameEngine(new EngineOptions { LogSinks = [sink] });
            return work();
        }
        finally
        {
            previous?.MakeCurrent();
        }
    }
}
