/*
 * Checks what a crash leaves on disk and how the next launch mentions it. CrashReports.Write puts
 * a text report in a folder under the data directory, with a replay beside it when a run was in
 * progress; TakeUnshown then hands out a new report's path once. The notice travels separately, as
 * a flag in the store that the next session turns into a dialog and clears. Replays are verified
 * at both ends, for the interrupted run and for the run after the notice.
 */
using Plankfall.Game;
using Plankfall.Tests.Reliability;

namespace Plankfall.Tests.Game.Replays;

public sealed class CrashReportTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so every test writes to its own directory, which
    /// Dispose deletes with all its contents.
    /// </summary>
    private readonly string dataDir = Directory.CreateTempSubdirectory("plankfall-crash-").FullName;
    private readonly FrameWallClock clock = new(new DateTimeOffset(2026, 12, 24, 10, 0, 0, TimeSpan.Zero));

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    private string Folder => Path.Combine(dataDir, CrashReports.FolderName);

    private static GameSession PlayingSession()
    {
        var store = new MemoryStore();
        store.SetInt(TutorialManager.IS_TUTORIAL_COMPLETED_KEY, 1);
        // Gives the settings part of the report a known value to look for.
        store.SetInt(GameSettings.EffectsVolumeKey, 35);
        return new GameSession(store);
    }

    [Fact]
    public void A_crash_mid_run_leaves_the_error_the_build_the_settings_and_the_run_so_far_which_plays_again_to_the_same_frame()
    {
        using var session = PlayingSession();
        session.Host.Tap(new Vec2(300f, 600f));
        session.Host.Frames(90);
        // The exception is built but not thrown: Write receives it with the live engine, as a
        // crash handler would pass them.
        var planted = new InvalidOperationException("planted fault in the frame loop");

        string report = CrashReports.Write(dataDir, planted, session.Host.Engine, clock)!;

        string text = File.ReadAllText(report);
        Assert.Contains("planted fault in the frame loop", text);
        Assert.Contains(nameof(InvalidOperationException), text);
        Assert.Contains($"build: {RunReplays.BuildId}", text);
        Assert.Contains($"{GameSettings.EffectsVolumeKey} = 35", text);
        // Report and replay share a name and differ in their extension, which is how one is found
        // from the other.
        string replayPath = Path.ChangeExtension(report, ".replay");
        var replay = ReplayFormat.ReadFile(replayPath);
        Assert.Contains($"replay: {Path.GetFileName(replayPath)} (the run in progress, {replay.FrameCount} frames)", text);
        // About 90 frames were played; the range leaves room for where recording starts and stops
        // around the tap.
        Assert.InRange(replay.FrameCount, 80, 100);

        // Played in a fresh game, the run goes through every recorded frame and is still running at the last:
        // the frame a developer turns into a failing test.
        var result = ReplayVerifier.Verify(replay);
        // The verdict is a failure on purpose. Its reason shows that playback got through the
        // recorded frames without the run ending, as expected of a run cut short.
        Assert.Contains($"not ended after the replay's {replay.FrameCount} frames", result.Reason);
    }

    [Fact]
    public void A_crash_before_the_game_started_leaves_a_report_without_a_replay_and_old_reports_give_way_to_new_ones()
    {
        // Writes two reports more than are kept, so faults 0 and 1 are deleted and fault 2 is the
        // oldest left. If Kept were 3, faults 0 to 4 would be written and 2 to 4 would stay.
        for (int i = 0; i < CrashReports.Kept + 2; i++)
        {
            Assert.NotNull(CrashReports.Write(dataDir, new InvalidOperationException($"fault {i}"), null, clock));
            // A second between reports keeps their names apart and in order of age, which the sort
            // by name below relies on.
            clock.Advance(1);
        }
        var kept = Directory.GetFiles(Folder, "*.txt").Order(StringComparer.Ordinal).ToList();
        Assert.Equal(CrashReports.Kept, kept.Count);
        Assert.Contains("fault 2", File.ReadAllText(kept[0]));
        Assert.Contains("replay: no run was being played", File.ReadAllText(kept[0]));
        Assert.Empty(Directory.GetFiles(Folder, "*.replay"));
    }

    [Fact]
    public void The_next_launch_names_each_new_report_once_in_a_notice_that_waits_for_a_quiet_screen_and_does_not_start_a_run()
    {
        // Nothing has been written yet, so the folder may not exist; the answer is null, not an
        // exception.
        Assert.Null(CrashReports.TakeUnshown(dataDir));
        string first = CrashReports.Write(dataDir, new InvalidOperationException("one"), null, clock)!;
        Assert.Equal(first, CrashReports.TakeUnshown(dataDir));
        Assert.Null(CrashReports.TakeUnshown(dataDir));
        clock.Advance(5);
        string second = CrashReports.Write(dataDir, new InvalidOperationException("two"), null, clock)!;
        Assert.Equal(second, CrashReports.TakeUnshown(dataDir));

        var store = new MemoryStore();
        store.SetInt(TutorialManager.IS_TUTORIAL_COMPLETED_KEY, 1);
        // Must come before the session is created on this store, since the pending flag is read
        // from there.
        CrashNotice.MentionAtNextStart(store);
        using var session = new GameSession(store);
        session.Host.Frames(120);
        var notice = Assert.Single(session.OpenDialogs().OfType<GenericInfoDialog>());
        Assert.Equal(CrashNotice.Message, notice.text!.Text);

        Assert.True(notice.AreClicksActive(), string.Join("\n", session.Host.Warnings.Concat(session.Host.Errors)));
        session.Host.Press(notice.okButton!);
        Assert.Empty(session.Host.Warnings.Concat(session.Host.Errors));
        // Gives the dialog time to close before checking that none is open and that the press did
        // not start a run.
        session.Host.Frames(30);
        Assert.Empty(session.OpenDialogs().Select(d => d.GameObject.Name));
        Assert.False(GameSession.Game.m_isGameRunning);
        Assert.False(store.HasKey(CrashNotice.PENDING_KEY));
        // The notice is no part of the next run: that run's replay plays back to its own end.
        Replay? kept = null;
        // Attached after the notice is gone, so the run kept is the one started by the tap below.
        session.Host.Engine.Recorder.RunRecorded += r => kept = r;
        session.Host.Tap(new Vec2(300f, 600f));
        // Nobody steers; the run is left to end by itself, within a limit of 3600 frames.
        session.Host.RunUntil(() => kept is not null, 60 * 60);
        var verdict = ReplayVerifier.Verify(kept!);
        Assert.True(verdict.Outcome == VerifyOutcome.Verified, verdict.Reason);

    }
}
