using Plankfall.Engine;

namespace Plankfall.StoreWriter;

/// <summary>Notes that an error line was logged: the store reports a failed write that way, and such a write must not be acknowledged.</summary>
internal sealed class ErrorWatch : ILogSink
{
    public bool Seen { get; private set; }

    public void Write(LogLevel level, string text)
    {
        if (level == LogLevel.Error) Seen = true;
    }
}
