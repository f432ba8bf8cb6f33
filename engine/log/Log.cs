namespace Plankfall.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public interface ILogSink
{
    void Write(LogLevel level, string text);
}

/// <summary>
/// The game's log: three levels and the text as given. Lines go to the running engine's
/// sinks; before an engine exists (or after it is gone) they go to stderr.
/// </summary>
public static class Log
{
    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Where lines go while no engine runs on this thread (a host sets it before building one).</summary>
    public static IList<ILogSink> DefaultSinks { get; set; } = [StderrLogSink.Instance];

    public static void Write(LogLevel level, string text)
    {
        var sinks = CurrentSinks;
        for (int i = 0; i < sinks.Count; i++) sinks[i].Write(level, text);
    }

    /// <summary>Where this thread's lines go now; work handed to another thread takes these along to log there.</summary>
    public static IList<ILogSink> CurrentSinks => GameEngine.Current?.LogSinks ?? DefaultSinks;

    internal static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARN",
        _ => "ERROR",
    };
}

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

/// <summary>Appends every line to a file, flushed per line so a crash loses nothing written before it.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter writer;
    private readonly TimeProvider clock;

    private FileLogSink(StreamWriter writer, TimeProvider clock)
    {
        this.writer = writer;
        this.clock = clock;
    }

    /// <summary>
    /// Opens (appending) the log file, or gives none with a line on stderr when it cannot be
    /// written. A link in its place is refused, not followed: appending through it would write
    /// into whatever file it points at.
    /// </summary>
    public static FileLogSink? TryOpen(string path, TimeProvider clock)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            if (DataFolder.LinkProblem(path) is string link)
            {
                StderrLogSink.Instance.Write(LogLevel.Error, $"FileLogSink: the log file {path} is not written: {link}");
                return null;
            }
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            return new FileLogSink(new StreamWriter(stream) { AutoFlush = true }, clock);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            StderrLogSink.Instance.Write(LogLevel.Error, $"FileLogSink: cannot write the log file {path}: {e.Message}");
            return null;
        }
    }

    public void Write(LogLevel level, string text)
    {
        try
        {
            writer.WriteLine($"{clock.GetUtcNow():yyyy-MM-dd HH:mm:ss.fff} [{Log.Prefix(level)}] {text}");
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // A full disk must not take the game down with it; stderr still has the line.
        }
    }

    public void Dispose()
    {
        try
        {
            writer.Dispose();
        }
        catch (IOException)
        {
            // The last lines could not be flushed to a full disk; closing must still end the program normally.
            try
            {
                writer.BaseStream.Dispose();
            }
            catch (IOException)
            {
                // Nothing more can be done for a file on a disk that takes nothing.
            }
        }
    }
}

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
