namespace Plankfall.Engine;

public sealed class StderrLogSink : ILogSink
{
    public static readonly StderrLogSink Instance = new();

    public void Write(LogLevel level, string text)
    {
        try
        {
            Console.Error.WriteLine($"[{Log.Prefix(level)}] {text}");
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException)
        {
            // A closed or full stderr must not end the game; the log file, where there is one, still has the line.
        }
    }
}
