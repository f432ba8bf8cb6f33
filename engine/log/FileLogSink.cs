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

    /// <summary>Past this size at launch the log is moved to <c>NAME.old</c> (replacing the one before) and begun afresh, so it never fills the disk over the months.</summary>
    public const long MaxBytes = 8L * 1024 * 1024;

    /// <summary>
    /// Opens (appending) the log file, or gives none with a line on stderr when it cannot be
    /// written. Only a plain file is written: appending through a link would write into whatever
    /// file it points at, and a pipe would hold the game until someone read it.
    /// </summary>
    public static FileLogSink? TryOpen(string path, TimeProvider clock)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var stream = PlainFile.Open(path, FileMode.Append, FileAccess.Write);
            string? moved = null;
            if (stream.Length > MaxBytes)
            {
                stream.Dispose();
                moved = MoveToOld(path);
                stream = PlainFile.Open(path, FileMode.Append, FileAccess.Write);
            }
            var sink = new FileLogSink(new StreamWriter(stream) { AutoFlush = true }, clock);
            if (moved is not null) sink.Write(LogLevel.Info, $"FileLogSink: the log had grown past {MaxBytes / (1024 * 1024)} MB; {moved}");
            return sink;
        }
        catch (NotAPlainFileException e)
        {
            StderrLogSink.Instance.Write(LogLevel.Error, $"FileLogSink: the log file {path} is not written: it is {e.What}");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            StderrLogSink.Instance.Write(LogLevel.Error, $"FileLogSink: cannot write the log file {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>Moves the log to <c>NAME.old</c>; what became of it, for the new log's first line.</summary>
    private static string MoveToOld(string path)
    {
        string old = path + ".old";
        try
        {
            File.Move(path, old, overwrite: true);
            return $"it was moved to {old}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"it could not be moved to {old} ({e.Message}), and is appended to";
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
