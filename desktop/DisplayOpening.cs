namespace Plankfall.Desktop;

/// <summary>
/// The display probed on a worker from the launch's first moment, while the main thread takes the
/// data folder's lock and reads the window's settings: its round trips to the display server are
/// then over by the time the window opens.
/// </summary>
internal sealed class DisplayOpening : IDisposable
{
    private readonly Task<(DisplayProbe? Probe, string Reason)> probing;
    private bool taken;

    private DisplayOpening(Task<(DisplayProbe?, string)> probing) => this.probing = probing;

    public static DisplayOpening Start() => new(Task.Run(static () =>
    {
        var probe = DisplayProbe.Open(out string reason);
        return (probe, reason);
    }));

    /// <summary>The probe, which the caller now owns and closes once the window is open; none with <paramref name="reason"/> when no window can be opened.</summary>
    public DisplayProbe? Take(out string reason)
    {
        var (probe, why) = probing.GetAwaiter().GetResult();
        taken = true;
        reason = why;
        return probe;
    }

    /// <summary>For a launch that ends before its window: the probe's connection is closed.</summary>
    public void Dispose()
    {
        if (taken) return;
        taken = true;
        probing.GetAwaiter().GetResult().Probe?.Dispose();
    }
}
