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
/// Writing a line allocates nothing, so the log does not disturb what it measures.
/// </summary>
internal sealed class FrameLog : IDisposable
{
    private readonly StreamWriter writer;
    private readonly char[] line = new char[64];
    private long lastFrame;
    private bool first = true;

    private FrameLog(StreamWriter writer) => this.writer = writer;

    /// <summary>Opens <paramref name="path"/> for writing; none, with a log line, when it cannot be.</summary>
    public static FrameLog? TryOpen(string path)
    {
        try
        {
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            return new FrameLog(new StreamWriter(stream, new UTF8Encoding(false), bufferSize: 1 << 16));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"FrameLog: cannot write the frame log {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>Called once a frame, right after it is shown.</summary>
    public void FrameShown(TimeSpan work)
    {
        long now = Stopwatch.GetTimestamp();
        double ms = first ? SinceLaunchMilliseconds() : Stopwatch.GetElapsedTime(lastFrame, now).TotalMilliseconds;
        lastFrame = now;
        int length = 0;
        if (ms.TryFormat(line, out int written, "0.000", CultureInfo.InvariantCulture))
        {
            length += written;
            line[length++] = ' ';
            if (work.TotalMilliseconds.TryFormat(line.AsSpan(length), out written, "0.000", CultureInfo.InvariantCulture))
            {
                length += written;
                line[length++] = '\n';
                writer.Write(line, 0, length);
            }
        }
        if (first) writer.Flush();
        first = false;
    }

    /// <summary>From the process's start, as the system recorded it, to now.</summary>
    private static double SinceLaunchMilliseconds()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    public void Dispose() => writer.Dispose();
}
