using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// A recorded run played again in a fresh game scene on the headless host, frame by frame: the
/// verifier steps it as fast as it goes, the window paces it and draws it. It starts from the
/// replay's stored values in a store of its own, so the player's store is never touched.
/// </summary>
public sealed class ReplayRun : IDisposable
{
    // Frames a reset-started replay gives the fresh scene before the reset, so every component has had its first frame.
    private const int WarmUpFrames = 2;

    private readonly Replay replay;
    private readonly WallClockRule.Tally wallClock;
    private int? endFrame;
    private ReplayHeader? ending;

    /// <param name="wallClockRule">What the replay's wall clock may do; <see cref="WallClockRule.WithoutTicket"/> when none is given.</param>
    public ReplayRun(Replay replay, IList<ILogSink> logSinks, IAudioOutput? audio = null, WallClockRule? wallClockRule = null)
    {
        this.replay = replay;
        wallClock = new WallClockRule.Tally(wallClockRule ?? WallClockRule.WithoutTicket);
        var header = replay.Header;
        var store = new MemoryStore();
        foreach (var pair in header.StartValues) store.SetInt(pair.Key, pair.Value);
        Host = new HeadlessHost(store, HeadlessHost.DefaultSeed, HeadlessHost.DefaultFrame, PlankfallGame.RegisterScenes,
            logSinks, recordSound: false, files: GameFiles.Identity, audio: audio);
        Engine.Recorder.RunRecorded += OnRunEnded;
        Engine.Recorder.PlayBackReseeds(header);
        var start = new DateTimeOffset(header.WallClockStartTicks, TimeSpan.Zero);
        if (header.StartsAt == ReplayStart.SceneStart)
        {
            Engine.Seeds.UseForNextRun(header.Seed);
            Host.SetWallClock(start);
            Host.LoadScene(PlankfallGame.GameScene);
            return;
        }
        // A later run of a launch was laid by the game-over dialog's reset button, with game
        // time stopped by the game over: the re-run repeats both.
        Host.SetWallClock(start.AddMinutes(-1));
        Host.LoadScene(PlankfallGame.GameScene);
        Host.Frames(WarmUpFrames);
        GameManager.Singleton?.HaltGame(true, true, false);
        Engine.Seeds.UseForNextRun(header.Seed);
        Engine.Ui.QueuePress(() => GameManager.Singleton?.ResetGame());
        Host.SetWallClock(start);
    }

    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public ReplayHeader Header => replay.Header;

    /// <summary>Frames played so far.</summary>
    public int Frame { get; private set; }

    public int FrameCount => replay.FrameCount;

    /// <summary>True once every frame has been played, the run has ended, or its wall clock broke the rule.</summary>
    public bool IsDone => endFrame is not null || Frame >= replay.FrameCount || wallClock.Breach is not null;

    /// <summary>The length of the next frame, in real seconds.</summary>
    public float NextFrameSeconds => Frame < replay.FrameCount ? replay.FrameSeconds(Frame) : 0f;

    public void StepFrame()
    {
        if (IsDone) return;
        foreach (var input in replay.Inputs(Frame)) input.Feed(Engine);
        int frame = Frame;
        Host.Step(replay.FrameSeconds(frame), replay.WallAdvanceTicks(frame));
        wallClock.Add(frame, Engine.Clock.DeltaTime, replay.WallAdvanceTicks(frame));
        Frame = frame + 1;
    }

    /// <summary>What the re-run shows against what the replay claims.</summary>
    public VerifyResult Result()
    {
        var claim = replay.Header;
        if (wallClock.Breach is string breach) return new VerifyResult(VerifyOutcome.Mismatch, 0, 0, 0, breach);
        // A shaft played otherwise than it was revealed explains whatever follows from it, so it is named first.
        if (claim.ShaftRevealed && (ending ?? Engine.Recorder.InProgress()?.Header)?.Reseeds is { } played
            && ShaftMismatch(played, claim.Reseeds, ended: ending is not null) is string shaft)
            return new VerifyResult(VerifyOutcome.Mismatch, 0, 0, 0, shaft);
        if (ending is null)
        {
            var game = GameManager.Singleton;
            long score = game?.sessionScore ?? 0;
            double distance = game?.GetMaxDistanceTravelled() ?? 0;
            long coins = game?.sessionCoinCount ?? 0;
            return new VerifyResult(VerifyOutcome.Mismatch, score, Math.Round(distance, 1), coins,
                $"the run has not ended after the replay's {replay.FrameCount} frames");
        }
        long s = ending.Score, d = ending.DistanceTenths, c = ending.Coins;
        var result = new VerifyResult(VerifyOutcome.Verified, s, d / 10.0, c, "");
        if (endFrame != replay.FrameCount - 1)
            return result with { Outcome = VerifyOutcome.Mismatch, Reason = $"the run ends at frame {endFrame + 1} of the replay's {replay.FrameCount}" };
        if (s != claim.Score) return result with { Outcome = VerifyOutcome.Mismatch, Reason = $"the run scores {s}, the replay claims {claim.Score}" };
        if (d != claim.DistanceTenths) return result with { Outcome = VerifyOutcome.Mismatch, Reason = $"the run reaches {d / 10.0}, the replay claims {claim.DistanceTenths / 10.0}" };
        if (c != claim.Coins) return result with { Outcome = VerifyOutcome.Mismatch, Reason = $"the run collects {c} coins, the replay claims {claim.Coins}" };
        return result;
    }

    private static string? ShaftMismatch(IReadOnlyList<LevelReseed> played, IReadOnlyList<LevelReseed> claimed, bool ended)
    {
        for (int i = 0; i < played.Count; i++)
        {
            if (i >= claimed.Count) return $"the run reaches step {played[i].Step} of its shaft, to which no seed was revealed for it";
            if (played[i] != claimed[i]) return $"the run reaches step {played[i].Step} of its shaft in frame {played[i].Frame + 1}, its replay says frame {claimed[i].Frame + 1}";
        }
        return ended && played.Count < claimed.Count ? $"the run never reaches step {claimed[played.Count].Step} of its shaft, which its replay says it does" : null;
    }

    private void OnRunEnded(Replay rerun)
    {
        if (endFrame is not null) return;
        endFrame = Frame;
        ending = rerun.Header;
    }

    public void Dispose() => Host.Dispose();
}
