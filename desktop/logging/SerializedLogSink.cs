using Plankfall.Engine;

namespace Plankfall.Desktop;

/// <summary>
/// Lets lines from the sound device's thread and the main thread share the log: one line is
/// written to every sink before the next begins.
/// </summary>
internal sealed class SerializedLogSink(IReadOnlyList<ILogSink> sinks) : ILogSink
{
    private readonly Lock gate = new();

    public void Write(LogLevel level, string text)
    {
        lock (gate)
        {
            for (int i = 0; i < sinks.Count; i++) sinks[i].Write(level, text);
        }
    }
}
