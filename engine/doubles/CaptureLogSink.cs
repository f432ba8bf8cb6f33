namespace Plankfall.Engine;

/// <summary>Keeps every line in memory, for tests; the store's writer thread may add lines while a test reads them.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly Lock gate = new();
    private readonly List<(LogLevel Level, string Text)> lines = [];

    /// <summary>The lines so far, as a copy.</summary>
    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        get
        {
            lock (gate) return [.. lines];
        }
    }

    public void Write(LogLevel level, string text)
    {
        lock (gate) lines.Add((level, text));
    }

    public IEnumerable<string> At(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text);

    public void Clear()
    {
        lock (gate) lines.Clear();
    }
}
