namespace Plankfall.Engine;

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
