using System.Diagnostics;
using System.Globalization;
using Plankfall.StoreWriter;

namespace Plankfall.Testing;

/// <summary>
/// The store writer running as a process of its own, writing to the store of a data folder until
/// it is killed; it counts the writes it has acknowledged as committed.
/// </summary>
public sealed class StoreWriterProcess : IDisposable
{
    private readonly Process process;
    private readonly object gate = new();
    private readonly List<string> errorLines = [];
    private int lastAck = -1;
    private bool ready;
    private bool ended;

    private StoreWriterProcess(Process process)
    {
        this.process = process;
        process.OutputDataReceived += (_, e) => OnLine(e.Data);
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (gate) errorLines.Add(e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Starts writing run <paramref name="run"/> into the store of <paramref name="dataDir"/>, until killed or <paramref name="count"/> writes are made.</summary>
    public static StoreWriterProcess Start(string dataDir, int run, int? count = null)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(WriteSequence).Assembly.Location);
        start.ArgumentList.Add(dataDir);
        start.ArgumentList.Add(run.ToString(CultureInfo.InvariantCulture));
        if (count is int writes) start.ArgumentList.Add(writes.ToString(CultureInfo.InvariantCulture));
        var process = Process.Start(start) ?? throw new InvalidOperationException("The store writer did not start.");
        return new StoreWriterProcess(process);
    }

    /// <summary>The index of the last write acknowledged as committed; -1 before the first.</summary>
    public int LastAck
    {
        get
        {
            lock (gate) return lastAck;
        }
    }

    public bool HasExited => process.HasExited;

    /// <summary>Waits for the writer to end on its own; its exit status, or none when it ran past <paramref name="timeout"/>.</summary>
    public int? WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout)) return null;
        process.WaitForExit();
        return process.ExitCode;
    }

    public string Errors
    {
        get
        {
            lock (gate) return string.Join("\n", errorLines);
        }
    }

    /// <summary>Waits until the store is open and <paramref name="acks"/> writes are acknowledged; false when the process ended or time ran out first.</summary>
    public bool WaitForAcks(int acks, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        lock (gate)
        {
            while (!ready || lastAck + 1 < acks)
            {
                var left = timeout - clock.Elapsed;
                if (left <= TimeSpan.Zero || ended) return false;
                Monitor.Wait(gate, left);
            }
            return true;
        }
    }

    /// <summary>Ends the process at once, with SIGKILL on Unix, and reads what it wrote before it died.</summary>
    public void Kill()
    {
        try
        {
            process.Kill();
        }
        catch (InvalidOperationException)
        {
            // It had ended already; what it said is still read below.
        }
        process.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited) Kill();
        process.Dispose();
    }

    private void OnLine(string? line)
    {
        lock (gate)
        {
            if (line is null) ended = true;
            else if (line == "ready") ready = true;
            else if (line.StartsWith("ack ", StringComparison.Ordinal)
                && int.TryParse(line.AsSpan(4), NumberStyles.None, CultureInfo.InvariantCulture, out int index))
            {
                lastAck = index;
            }
            Monitor.PulseAll(gate);
        }
    }

    // The test host usually runs under the dotnet that should run the writer too.
    private static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host)) return host;
        string? self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
