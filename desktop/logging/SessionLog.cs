using Plankfall.Engine;

namespace Plankfall.Desktop;

/// <summary>
/// The log of one launch: standard error, and the log file in a data folder the game may write.
/// Lines from every thread go through <see cref="Sink"/> one at a time. Closing it sends later
/// lines to standard error alone.
/// </summary>
internal sealed class SessionLog : IDisposable
{
    private readonly FileLogSink? file;

    public SessionLog(string dataDir, bool writable)
    {
        file = writable ? FileLogSink.TryOpen(Path.Combine(dataDir, DesktopHost.LogFileName), TimeProvider.System) : null;
        Sink = new SerializedLogSink(file is null ? [StderrLogSink.Instance] : [StderrLogSink.Instance, file]);
        Log.DefaultSinks = [Sink];
    }

    public ILogSink Sink { get; }

    public void Dispose()
    {
        Log.DefaultSinks = [StderrLogSink.Instance];
        file?.Dispose();
    }
}
