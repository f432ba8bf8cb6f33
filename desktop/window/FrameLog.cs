using System.Diagnostics;
using System.Globalization;
using System.Text;
using Plankfall.Engine;

namespace Plankfall.Desktop;

/// <summary>
/// Writes how long each frame took, as the player saw it (from one frame shown to the next), and
/// the game's own part of it (input, the engine's step and the draw calls, before the frame is
/// handed to the display and paced), in milliseconds, one frame a line. The first line is from
/// the program's launch to its first frame, and goes out at once, so a watcher reading the file
/// (or a pipe) learns when the window first shows.
/// <para>
/// A frame only puts its line in a queue; a thread of the log's own opens the file and writes
/// them. So a file that takes nothing (a full disk, a pipe nobody reads) never holds up a frame:
/// what it cannot take is dropped, and said once as a warning. Writing a line allocates nothing,
/// so the log does not disturb what it measures.
/// </para>
/// </summary>
internal sealed class FrameLog : IDisposable
{
    private const int QueueChars = 1 << 16;
    private static readonly TimeSpan CloseTimeout = TimeSpan.FromSeconds(1);

    private readonly string path;
    private readonly IList<ILogSink> logSinks;
    private readonly char[] line = new char[64];
    private readonly char[] queue = new char[QueueChars];
    private readonly object gate = new();
    private readonly Thread writer;
    private int queueStart;
    private int queued;
    private long dropped;
    private bool closing;
    private volatile bool failed;
    private long lastFrame;
    private bool first = true;

    private FrameLog(string path)
    {
        this.path = path;
        // The writer has no engine of its own; its lines go where this thread's go now.
        logSinks = Log.CurrentSinks;
        writer = new Thread(WriteLines) { IsBackground = true, Name = "frame log" };
        writer.Start();
    }

    /// <summary>Starts writing to <paramref name="path"/>; a file that cannot be written is said as a warning once the writer finds out.</summary>
    public static FrameLog Open(string path) => new(path);

    /// <summary>Called once a frame, right after it is shown.</summary>
    public void FrameShown(TimeSpan work)
    {
        if (failed) return;
        long now = Stopwatch.GetTimestamp();
        double ms = first ? SinceLaunchMilliseconds() : Stopwatch.GetElapsedTime(lastFrame, now).TotalMilliseconds;
        lastFrame = now;
        first = false;
        int length = 0;
        if (!ms.TryFormat(line, out int written, "0.000", CultureInfo.InvariantCulture)) return;
        length += written;
        line[length++] = ' ';
        if (!work.TotalMilliseconds.TryFormat(line.AsSpan(length), out written, "0.000", CultureInfo.InvariantCulture)) return;
        length += written;
        line[length++] = '\n';
        lock (gate)
        {
            if (queued + length > QueueChars)
            {
                dropped++;
                return;
            }
            for (int i = 0; i < length; i++) queue[(queueStart + queued + i) % QueueChars] = line[i];
            queued += length;
            Monitor.Pulse(gate);
        }
    }

    /// <summary>Lets the writer finish what is queued, waiting a moment at most: a pipe nobody reads would otherwise hold the close for ever.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            closing = true;
            Monitor.Pulse(gate);
        }
        if (!writer.Join(CloseTimeout) && !failed)
        {
            Warn($"FrameLog: {path} took no lines in time (a pipe that nobody reads?); the frames still queued are not logged");
        }
        long lost = Interlocked.Read(ref dropped);
        if (lost > 0) Warn($"FrameLog: {lost} frames were not logged to {path}: it took them more slowly than they came");
    }

    private void WriteLines()
    {
        Stream? output = null;
        try
        {
            // Opened here, not on the main thread: a pipe with no reader yet holds the open until one comes.
            output = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
            var bytes = new byte[Encoding.UTF8.GetMaxByteCount(QueueChars)];
            var chunk = new char[QueueChars];
            while (true)
            {
                int taken;
                bool last;
                lock (gate)
                {
                    while (queued == 0 && !closing) Monitor.Wait(gate);
                    taken = queued;
                    for (int i = 0; i < taken; i++) chunk[i] = queue[(queueStart + i) % QueueChars];
                    queueStart = (queueStart + taken) % QueueChars;
                    queued = 0;
                    last = closing;
                }
                if (taken > 0) output.Write(bytes, 0, Encoding.UTF8.GetBytes(chunk, 0, taken, bytes, 0));
                if (last) break;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            failed = true;
            Warn($"FrameLog: cannot write the frame log {path} ({e.Message}); the game goes on without it");
        }
        finally
        {
            try
            {
                output?.Dispose();
            }
            catch (IOException)
            {
                // Nothing is buffered: every chunk went out as one write, or failed as one.
            }
        }
    }

    private void Warn(string text)
    {
        foreach (var sink in logSinks) sink.Write(LogLevel.Warning, text);
    }

    /// <summary>From the process's start, as the system recorded it, to now.</summary>
    private static double SinceLaunchMilliseconds()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }
}
