namespace Plankfall.Engine;

/// <summary>What hears a run as it is recorded, to send it on while it is played; called on the main thread, in the frame.</summary>
internal interface IRunStreamSink
{
    /// <summary>A frame was appended; the sink may take the unsent frames.</summary>
    void FrameRecorded();

    /// <summary>The run ended with <paramref name="claim"/>; the unsent frames are still there to take.</summary>
    void RunFinishing(RunClaim claim);

    /// <summary>The run reached <paramref name="step"/> of its shaft before the step's seed was revealed to it.</summary>
    void RevealMissed(int step);

    /// <summary>The run ended without a replay.</summary>
    void RunAbandoned();
}
