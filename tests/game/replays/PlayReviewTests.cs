/*
 * Records made-up runs on a real engine and checks what PlayReview says of them. Each run is set
 * by a frame-length function, a press rhythm and an input device; the recorder turns these into a
 * Replay, and the review either finds it within a person's play or gives a reason in Outside. One
 * test goes through whole runs and their reasons, another checks the figures behind them against
 * numbers worked out by hand. The last one checks how far PlayRanges trusts a share taken over few
 * cases.
 */
using Plankfall.Game;

namespace Plankfall.Tests.Game.Replays;

/// <summary>Synthetic runs, pressed and framed as a person and as a program would, and what the review makes of each.</summary>
public sealed class PlayReviewTests
{
    private const float Frame = 1f / 60f;

    // A window's frames: 60 Hz give or take up to half a millisecond, the same for every run.
    private static float Window(int frame) => Frame + (((frame * 7919) % 1000) / 1000f - 0.5f) * 0.001f;

    /// <summary>
    /// Takes a frame number just to fit Record's length parameter. Its frames have no spread at
    /// all, which the review reports over 3600 frames but lets pass over 300.
    /// </summary>
    private static float Fixed(int frame) => Frame;

    /// <summary>
    /// A run of <paramref name="frames"/> frames whose input presses <paramref name="how"/> every
    /// <paramref name="every"/> frames and lets it go <paramref name="held"/> frames later (0: in the same frame).
    /// </summary>
    private static Replay Record(int frames, Func<int, float> length, int every, int held, string how = "key", OneSwitchMode oneSwitch = OneSwitchMode.Off,
        int stalledAt = -1)
    {
        using var engine = new GameEngine(new EngineOptions { RandomSeed = 3, LogSinks = [new CaptureLogSink()] });
        engine.Step(Frame);
        // The run's start values carry the one-switch mode when it is on, so that the review can
        // learn it from the replay alone.
        engine.Recorder.BeginRun(ReplayStart.SceneStart, "build", oneSwitch == OneSwitchMode.Off ? [] : [new(GameSettings.OneSwitchKey, (int)oneSwitch)]);
        for (int f = 0; f < frames; f++)
        {
            // Input goes in before the frame's Step, so it belongs to that frame. With every 40
            // and held 12, presses start on frames 0, 40 and 80 and end on 12, 52 and 92.
            if (f % every == 0) Down(engine, how);
            // Keep held below every: the remainder decides the release, so 45 held in a cycle of
            // 40 would let go after 5 frames.
            if (f % every == held % every && (held > 0 || f % every == 0)) Up(engine, how);
            // A frame the machine stalled in takes a press's down and up together.
            if (f == stalledAt)
            {
                // Frame 420 is 20 into a cycle of 40, after the release on 412 and before the
                // press on 440, so this extra pair overlaps no other press.
                Down(engine, how);
                Up(engine, how);
            }
            engine.Step(length(f));
        }
        return engine.Recorder.FinishRun(score: 1, distanceTenths: 1, coins: 0)!;
    }

    /// <summary>
    /// A name other than touch, pad or switch means the left key. Up has to choose by the same
    /// names and ids, or the press would not end.
    /// </summary>
    private static void Down(GameEngine engine, string how)
    {
        if (how == "touch") engine.Touches.PointerDown(0, new Vec2(100, 260));
        else if (how == "pad") engine.Devices.PadButtonDown(0, PadButton.DPadLeft);
        else if (how == "switch") engine.Devices.KeyDown(Key.Space);
        else engine.Devices.KeyDown(Key.Left);
    }

    private static void Up(GameEngine engine, string how)
    {
        if (how == "touch") engine.Touches.PointerUp(0);
        else if (how == "pad") engine.Devices.PadButtonUp(0, PadButton.DPadLeft);
        else if (how == "switch") engine.Devices.KeyUp(Key.Space);
        else engine.Devices.KeyUp(Key.Left);
    }

    /// <summary>
    /// A press every 7 frames is about 8.6 a second. Held for 3 frames it is as long as the quick
    /// taps that pass at two a second, so it is the rate that puts such a run outside.
    /// </summary>
    public static TheoryData<string, Replay, string?> Runs() => new()
    {
        { "a person at a window, a press every 2/3 s held 200 ms", Record(3600, Window, every: 40, held: 12), null },
        { "a person's presses with a finger", Record(3600, Window, every: 40, held: 12, how: "touch"), null },
        { "a person's presses on a pad", Record(3600, Window, every: 40, held: 12, how: "pad"), null },
        { "a person's quick taps, 50 ms each", Record(3600, Window, every: 30, held: 3), null },
        { "a fixed step under a person's presses", Record(3600, Fixed, every: 40, held: 12), "frame lengths" },
        { "a fixed step too short to judge", Record(300, Fixed, every: 40, held: 12), null },
        { "presses one frame long", Record(3600, Window, every: 40, held: 1), "presses shorter than a person's" },
        { "one press in a stalled frame among a person's", Record(3600, Window, every: 40, held: 12, stalledAt: 420), null },
        { "a one-switch player's switch, pressed and let go within a frame", Record(3600, Window, every: 40, held: 0, how: "switch", oneSwitch: OneSwitchMode.Space), null },
        { "a one-switch player's switch held a frame", Record(3600, Window, every: 40, held: 1, how: "switch", oneSwitch: OneSwitchMode.Space), null },
        { "one-frame presses of a steering key are a program's in one-switch play too", Record(3600, Window, every: 40, held: 1), "presses shorter" },
        { "a switch pressed eight times a second", Record(3600, Window, every: 7, held: 3, how: "switch", oneSwitch: OneSwitchMode.Space), "steers a second" },
        { "a finger lifted a frame after it touched is not timed", Record(3600, Window, every: 40, held: 1, how: "touch"), null },
        { "a finger touching eight times a second", Record(3600, Window, every: 7, held: 3, how: "touch"), "steers a second" },
        { "a key let go in the frame it went down", Record(600, Window, every: 40, held: 0), "the shortest 0 ms" },
        { "a short run's one-frame press is judged all the same", Record(300, Window, every: 40, held: 1), "presses shorter" },
        { "eight presses a second", Record(3600, Window, every: 7, held: 3), "steers a second" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_run_lies_within_a_persons_play_or_is_told_why_not(string run, Replay replay, string? outside)
    {
        var review = PlayReview.Of(replay);
        // The fallback text stands in for a missing reason, so that a failure still names the run.
        if (outside is null) Assert.True(review.Outside is null, $"{run}: {review.Outside}");
        else Assert.Contains(outside, review.Outside ?? $"{run}: within");
    }

    [Fact]
    public void The_figures_are_those_of_the_frames_and_presses()
    {
        // A press every second held for 15 frames; the last one still held at the end.
        var replay = Record(3550, Fixed, every: 60, held: 15);
        var review = PlayReview.Of(replay);
        // Presses start on frames 0, 60 and so on to 3540, which makes 60. The last would end on
        // 3555, past the run's end, so it counts as a steer but must not shorten the shortest
        // press of 15 / 60 s.
        Assert.Equal(60, review.Steers);
        Assert.Equal(replay.FrameCount / 60.0, review.PlaySeconds, 0.001);
        Assert.Equal(60 / review.PlaySeconds, review.SteersPerSecond, 0.001);
        Assert.Equal(0.25, review.ShortestPressSeconds!.Value, 0.001);
        Assert.Equal(0, review.FrameSpread, 1e-6);
        // The one press starts on frame 0 and would end on 4000, after the run's 3600 frames. With
        // no finished press there is no shortest one, hence null and not zero.
        Assert.Null(PlayReview.Of(Record(3600, Window, every: 5000, held: 4000)).ShortestPressSeconds);
    }

    /// <summary>
    /// Over 22 cases a share of 0.73 must lose at least 0.18, over 200 cases 0.87 loses at most
    /// 0.07. Even a full share over 20 cases stays at 0.85 or less, and a share of zero stays
    /// exactly zero.
    /// </summary>
    [Theory]
    // Share, count, what the count makes sure of at the least and at the most.
    [InlineData(0.73, 22, 0.45, 0.55)]
    [InlineData(0.87, 200, 0.8, 0.84)]
    [InlineData(1.0, 20, 0.8, 0.85)]
    [InlineData(0.0, 50, 0.0, 0.0)]
    public void A_share_over_few_cases_is_sure_of_less_than_one_over_many(double share, int count, double least, double most)
    {
        double sure = PlayRanges.SureOf(share, count);
        Assert.InRange(sure, least, most);
        Assert.True(sure <= share);
    }
}
