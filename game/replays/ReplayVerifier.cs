using Plankfall.Engine;

namespace Plankfall.Game;

public enum VerifyOutcome
{
    /// <summary>The re-run ends where the replay ends, with the score, distance and coins it claims.</summary>
    Verified,
    /// <summary>The re-run does not reproduce the claim.</summary>
    Mismatch,
    /// <summary>The file is not a replay this build can read.</summary>
    Unreadable,
    /// <summary>Recorded by another build, runtime or platform, whose arithmetic may differ: not a cheat, just not checkable here.</summary>
    NotVerifiableHere,
}

/// <summary>What a verification found: the re-run's own score, distance and coins, and why it failed when it did.</summary>
public sealed record VerifyResult(VerifyOutcome Outcome, long Score, double Distance, long Coins, string Reason)
{
    public bool Verified => Outcome == VerifyOutcome.Verified;
}

/// <summary>
/// Plays a replay again on the headless host, exactly as the desktop steps a run: the same frame
/// lengths, the same wall-clock advances, the same input at the start of each frame, in a fresh
/// game scene that starts from the replay's stored values and level seed. The score counts only
/// when the re-run ends at the replay's last frame with what the replay claims, and the wall clock
/// it recorded keeps to <see cref="WallClockRule"/>. The work is bounded by the replay's frames,
/// which the reader caps, and each frame by the engine's cap on physics steps.
/// </summary>
public static class ReplayVerifier
{
    /// <summary>Why <paramref name="header"/> cannot be checked on this machine, or null when it can.</summary>
    public static string? WhyNotVerifiableHere(ReplayHeader header)
    {
        if (header.BuildId != RunReplays.BuildId) return $"not verifiable here: recorded by build {header.BuildId}, this is build {RunReplays.BuildId}";
        if (header.Platform != ReplayHeader.CurrentPlatform) return $"not verifiable here: recorded on {header.Platform}, this is {ReplayHeader.CurrentPlatform}";
        if (header.Runtime != ReplayHeader.CurrentRuntime) return $"not verifiable here: recorded on {header.Runtime}, this is {ReplayHeader.CurrentRuntime}";
        return null;
    }

    /// <param name="wallClockRule">What the wall clock may do; <see cref="WallClockRule.WithoutTicket"/> when none is given.</param>
    public static VerifyResult Verify(byte[] file, WallClockRule? wallClockRule = null)
    {
        Replay replay;
        try
        {
            replay = ReplayFormat.Read(file);
        }
        catch (ReplayFormatException e)
        {
            return new VerifyResult(VerifyOutcome.Unreadable, 0, 0, 0, e.Message);
        }
        return Verify(replay, wallClockRule);
    }

    /// <param name="wallClockRule">What the wall clock may do; <see cref="WallClockRule.WithoutTicket"/> when none is given.</param>
    /// <param name="afterEachFrame">Looks at the re-run after each frame, as the service does to draw the run; it must change nothing.</param>
    public static VerifyResult Verify(Replay replay, WallClockRule? wallClockRule = null, Action<ReplayRun>? afterEachFrame = null)
    {
        if (WhyNotVerifiableHere(replay.Header) is string why) return new VerifyResult(VerifyOutcome.NotVerifiableHere, 0, 0, 0, why);
        using var run = new ReplayRun(replay, [], wallClockRule: wallClockRule);
        run.Engine.BuildsRenderList = false;
        while (!run.IsDone)
        {
            run.StepFrame();
            afterEachFrame?.Invoke(run);
        }
        return run.Result();
    }
}
