using System.Runtime.InteropServices;

namespace Plankfall.Desktop;

/// <summary>
/// Ctrl+C in a terminal, SIGTERM, and the SIGHUP of a closed terminal or an ended session, caught
/// so that the game ends as closing its window does and nothing unsaved is lost.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private readonly PosixSignalRegistration[] registrations;
    private int signal;

    public StopSignals() => registrations =
    [
        PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
        PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
        PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnSignal),
    ];

    /// <summary>The signal that asked the game to end; none yet.</summary>
    public PosixSignal? Received => Volatile.Read(ref signal) is int received and not 0 ? (PosixSignal)received : null;

    public bool Asked() => Received is not null;

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        Volatile.Write(ref signal, (int)context.Signal);
    }

    public void Dispose()
    {
        foreach (var registration in registrations) registration.Dispose();
    }
}
