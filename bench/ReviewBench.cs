using Plankfall.Engine;
using Plankfall.Game;

namespace Plankfall.Bench;

/// <summary>
/// How the play review judges the autoplayer: the expert plays as a program does, on a fixed step
/// and with reactions no hand has, and should be flagged every time; the beginner profiles stand in
/// for people, and play here on frames measured as a window's are (60 Hz give or take half a
/// millisecond), so that almost none of their runs should be.
/// </summary>
internal static class ReviewBench
{
    private const float Frame = 1f / 60f;

    // A run still going after this long is judged on what it played so far.
    private const double LongestRunSeconds = 150;

    public static void Report(Figures figures, bool quick)
    {
        int runs = quick ? 12 : 60;
        Judge(figures, AutoplayProfile.Expert, runs, window: false, wantFlagged: true);
        Judge(figures, AutoplayProfile.Beginner, runs, window: true, wantFlagged: false);
        Judge(figures, AutoplayProfile.ScreenBeginner, runs, window: true, wantFlagged: false);
    }

    private static void Judge(Figures figures, AutoplayProfile profile, int runs, bool window, bool wantFlagged)
    {
        var reviews = new PlayReview[runs];
        Parallel.For(0, runs, i => reviews[i] = PlayReview.Of(FirstRun(1000 + i, profile, window)));
        double flagged = 100.0 * reviews.Count(r => r.Outside is not null) / runs;
        string name = $"{profile.Name} autoplayer's runs the play review flags, of {runs}";
        if (wantFlagged) figures.Above(name, flagged, "%", 99.9);
        else figures.Below(name, flagged, "%", 1);
        figures.Info("  their length, median", Median(reviews.Select(r => r.PlaySeconds)), "s");
        figures.Info("  their steers a second, median", Median(reviews.Select(r => r.SteersPerSecond)), "");
        var pressed = reviews.Select(r => r.ShortestPressSeconds).OfType<double>().ToList();
        if (pressed.Count > 0) figures.Info($"  their shortest key press, median of the {pressed.Count} that pressed keys", Median(pressed.Select(s => s * 1000)), "ms");
        figures.Info("  their frame spread, median", Median(reviews.Select(r => r.FrameSpread * 100)), "%");
        foreach (var why in reviews.Select(r => r.Outside).OfType<string>().Distinct().Take(wantFlagged ? 0 : 3))
            Console.WriteLine($"    flagged: {why}");
    }

    private static Replay FirstRun(int seed, AutoplayProfile profile, bool window)
    {
        using var session = new AutoplaySession(seed, [new CaptureLogSink()], profile);
        Replay? run = null;
        session.Engine.Recorder.RunRecorded += r => run ??= r;
        var jitter = new Random(seed);
        long frames = (long)(LongestRunSeconds / Frame) + 60 * 30;
        for (long f = 0; f < frames && run is null; f++)
        {
            session.Host.FrameSeconds = window ? Frame + (float)(jitter.NextDouble() - 0.5) * 0.001f : Frame;
            session.Step();
        }
        return run ?? session.Engine.Recorder.InProgress() ?? throw new InvalidOperationException($"the {profile.Name} autoplayer began no run on seed {seed}");
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
