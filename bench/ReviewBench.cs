using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Plankfall.Engine;
using Plankfall.Game;
using Plankfall.Server;

namespace Plankfall.Bench;

/// <summary>
/// How the play review judges the autoplayer. Every profile plays on frames measured as a window's
/// are (60 Hz give or take half a millisecond), so the expert is judged on how it plays and not on
/// a fixed step; the beginner profiles stand in for people. First, through a real service on
/// loopback with its real clock, as many first runs at once of each as a launch plays them: the
/// game signs in, takes its ticket and streams the run at real-time pace, and the service proves
/// it, reviews it and holds it for the operator or gives it its ✓. Then, played ahead offline for
/// every way of playing, the figures the ranges are calibrated on, and the expert on a fixed step.
/// </summary>
internal static class ReviewBench
{
    private const float Frame = 1f / 60f;
    private const string OperatorKey = "the bench's own operator key";

    // A run still going after this long is let go of by its autoplayer, so that it ends; offline, it is judged on what it played so far.
    private const double LongestRunSeconds = 150;

    /// <param name="offline">Only the runs played ahead offline, for calibrating a bound in a minute or two.</param>
    public static void Report(Figures figures, bool quick, bool offline = false)
    {
        if (!offline) Streamed(figures, quick ? 12 : 200, quick ? 30 : LongestRunSeconds).GetAwaiter().GetResult();
        int runs = quick ? 12 : 60;
        foreach (var (mode, settings) in Modes)
        {
            Console.WriteLine($"played ahead offline, {mode}, on a window's frames:");
            foreach (var profile in mode.OneSwitch ? [AutoplayProfile.Expert, AutoplayProfile.Beginner] : Profiles)
                Offline(figures, mode, settings, profile, runs, window: true);
        }
        Console.WriteLine("played ahead offline, normal, on a fixed step:");
        Offline(figures, PlayMode.Normal, _ => { }, AutoplayProfile.Expert, runs, window: false);
    }

    private static readonly AutoplayProfile[] Profiles = [AutoplayProfile.Expert, AutoplayProfile.Beginner, AutoplayProfile.ScreenBeginner];

    // The one-switch runs press Space; the screen-reading beginner plays with the arrows and has no one-switch way.
    private static readonly (PlayMode Mode, Action<GameSettings> Settings)[] Modes =
    [
        (PlayMode.Normal, _ => { }),
        (new PlayMode(75, false), s => s.GameSpeed = 75),
        (new PlayMode(50, false), s => s.GameSpeed = 50),
        (new PlayMode(GameSpeed.Normal, true), s => s.OneSwitch = OneSwitchMode.Space),
        (new PlayMode(50, true), s => { s.GameSpeed = 50; s.OneSwitch = OneSwitchMode.Space; }),
    ];

    private static void Offline(Figures figures, PlayMode mode, Action<GameSettings> settings, AutoplayProfile profile, int runs, bool window)
    {
        var reviews = new PlayReview[runs];
        var planner = new double[runs];
        var rerun = new double[runs];
        Parallel.For(0, runs, i =>
        {
            var replay = FirstRun(1000 + i, profile, settings, window);
            long start = Stopwatch.GetTimestamp();
            (reviews[i], planner[i]) = Watched(replay);
            rerun[i] = Stopwatch.GetElapsedTime(start).TotalSeconds;
        });
        bool expert = profile == AutoplayProfile.Expert;
        Describe(figures, $"{profile.Name} autoplayer's runs the play review flags, {mode}{(window ? "" : ", fixed step")}, played ahead, of {runs}", reviews, expert);
        int costliest = Array.IndexOf(planner, planner.Max());
        figures.Info("  the planner's time on a run, the most", planner[costliest] * 1000, $"ms, of {rerun[costliest] * 1000:0} ms for that run's whole re-run, {reviews[costliest].PlaySeconds:0} s long, on a core shared with the others");
    }

    private static (PlayReview Review, double PlannerSeconds) Watched(Replay replay)
    {
        var watch = new PlayWatch(replay);
        ReplayVerifier.Verify(replay, null, watch.AfterFrame);
        return (watch.Review(), watch.PlannerSeconds);
    }

    private static void Describe(Figures figures, string name, IReadOnlyList<PlayReview> reviews, bool expert)
    {
        double flagged = 100.0 * reviews.Count(r => r.Outside is not null) / reviews.Count;
        if (expert) figures.Above(name, flagged, "%", 99.9);
        else figures.Below(name, flagged, "%", 1);
        var judged = reviews.Where(r => r.PlaySeconds >= PlayRanges.JudgedFromSeconds).ToList();
        if (judged.Count < reviews.Count)
            figures.Info($"  of the {judged.Count} at least {PlayRanges.JudgedFromSeconds:0} s long", judged.Count == 0 ? 0 : 100.0 * judged.Count(r => r.Outside is not null) / judged.Count, "%");
        figures.Info("  their length, median", Median(reviews.Select(r => r.PlaySeconds)), "s");
        figures.Info("  their steers a second, median / most", Median(reviews.Select(r => r.SteersPerSecond)), $"/ {reviews.Max(r => r.SteersPerSecond):0.00}");
        var pressed = reviews.Select(r => r.ShortestPressSeconds).OfType<double>().ToList();
        if (pressed.Count > 0)
            figures.Info($"  their shortest key press, median / least, of the {pressed.Count} that pressed keys", Median(pressed.Select(s => s * 1000)), $"ms / {pressed.Min() * 1000:0} ms");
        figures.Info("  their frame spread, median", Median(reviews.Select(r => r.FrameSpread * 100)), "%");
        var answered = judged.Where(r => r.PlanksAnswered >= PlayRanges.JudgedFromAnswers).ToList();
        if (answered.Count > 0)
            Share(figures, $"planks answered within {PlankReactions.QuickSeconds * 1000:0} ms", answered, r => r.QuickAnswerShare!.Value, r => r.SureQuickAnswerShare!.Value, expert);
        var steered = judged.Where(r => r.SteersJudged >= PlayRanges.JudgedFromSteers).ToList();
        if (steered.Count > 0)
            Share(figures, "steering as the expert's planner would", steered, r => r.ExpertAgreement!.Value, r => r.SureExpertAgreement!.Value, expert);
        foreach (var why in reviews.Select(r => r.Outside).OfType<string>().Distinct().Take(expert ? 0 : 3))
            Console.WriteLine($"    flagged: {why}");
    }

    /// <summary>A share's median, and the least (for the expert) or the most (for the beginners) that a run's share was sure of, which is what a bound is set against.</summary>
    private static void Share(Figures figures, string name, IReadOnlyList<PlayReview> runs, Func<PlayReview, double> share, Func<PlayReview, double> sure, bool expert)
    {
        double extreme = expert ? runs.Min(sure) : runs.Max(sure);
        figures.Info($"  {name}, median / {(expert ? "least" : "most")} sure of, of the {runs.Count} judged", Median(runs.Select(r => share(r) * 100)), $"% / {extreme * 100:0.0} %");
    }

    private static Replay FirstRun(int seed, AutoplayProfile profile, Action<GameSettings> settings, bool window)
    {
        using var session = new AutoplaySession(seed, [new CaptureLogSink()], profile, settings: settings);
        session.Autoplayer.Switch = new GameSettings(session.Host.Store).OneSwitch;
        Replay? run = null;
        session.Engine.Recorder.RunRecorded += r => run ??= r;
        var jitter = new Random(seed);
        long frames = (long)(LongestRunSeconds / Frame) * 2 + 60 * 30;
        for (long f = 0; f < frames && run is null; f++)
        {
            session.Host.FrameSeconds = window ? WindowFrame(jitter) : Frame;
            session.Step();
        }
        return run ?? session.Engine.Recorder.InProgress() ?? throw new InvalidOperationException($"the {profile.Name} autoplayer began no run on seed {seed}");
    }

    private static float WindowFrame(Random jitter) => Frame + (float)(jitter.NextDouble() - 0.5) * 0.001f;

    /// <summary>One launch playing against the service: the game, its autoplayer, and what came of its first streamed run.</summary>
    private sealed class Launch : IDisposable
    {
        private readonly string folder = Directory.CreateTempSubdirectory("plankfall-review-bench-").FullName;
        private readonly CaptureLogSink log = new();
        private readonly Random jitter;
        private readonly Autoplayer player;
        private readonly double longest;
        private Replay? last;
        private double runStart = -1;

        public Launch(int seed, AutoplayProfile profile, Uri server, double longest)
        {
            Profile = profile;
            this.longest = longest;
            jitter = new Random(seed);
            File.WriteAllText(Path.Combine(folder, "player.txt"), $"# who plays\nBench {seed}\n");
            var store = new MemoryStore();
            store.SetInt(TutorialManager.IS_TUTORIAL_COMPLETED_KEY, 1);
            Host = new HeadlessHost(store, seed, Frame, PlankfallGame.RegisterScenes, [log], recordSound: false, files: GameFiles.Identity,
                gameServices: e => new OnlineGameServices(e, new LocalGameServices(e, Path.Combine(folder, "player.txt")), server, folder,
                    TimeSpan.FromSeconds(30)) { RunBuildId = RunReplays.BuildId });
            Host.Engine.BuildsRenderList = profile.ReadsScreen;
            Host.LoadScene(PlankfallGame.BootScene);
            player = Autoplayer.Attach(Host.Engine, profile, seed);
            Host.Engine.Recorder.RunStarted += _ => runStart = Host.GameSeconds;
            Host.Engine.Recorder.RunRecorded += r =>
            {
                last = r;
                runStart = -1;
            };
        }

        public AutoplayProfile Profile { get; }
        public HeadlessHost Host { get; }
        public double Due { get; set; }

        /// <summary>True: held for review; false: given its ✓; null: no verdict yet.</summary>
        public bool? Held { get; private set; }

        public Replay? Streamed { get; private set; }
        public string? Broken { get; private set; }
        public bool Done => Held is not null || Broken is not null;

        public void Step()
        {
            float length = WindowFrame(jitter);
            Host.FrameSeconds = length;
            Host.Step();
            Due += length;
            if (runStart >= 0 && Host.GameSeconds - runStart > longest && player.Enabled) player.Enabled = false;
            if (last is not null && !player.Enabled) player.Enabled = true;
            foreach (var (_, line) in log.Lines)
            {
                if (line.Contains("played live")) Held = false;
                else if (line.Contains("holds it for review") || line.Contains("did not verify")) Held = true;
                else if (line.Contains("broke off")) Broken = line;
            }
            log.Clear();
            if (Done) Streamed = last;
        }

        public void Dispose()
        {
            Host.Dispose();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// <paramref name="runs"/> launches of the expert and as many of the beginners (half of each
    /// kind), all at once, each streaming its first run to a service on loopback at real-time pace.
    /// </summary>
    private static async Task Streamed(Figures figures, int runs, double longest)
    {
        string dataDir = Directory.CreateTempSubdirectory("plankfall-review-service-").FullName;
        var app = ServerApp.Build(["--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--operator-key", OperatorKey,
            "--sessions-per-minute", "1000000", "--device-sessions-per-minute", "1000000", "--submissions-per-minute", "1000000",
            "--Logging:LogLevel:Default", "Warning"]);
        await app.StartAsync();
        try
        {
            var server = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
            var launches = new List<Launch>();
            for (int i = 0; i < runs; i++) launches.Add(new Launch(2000 + i, AutoplayProfile.Expert, server, longest));
            for (int i = 0; i < runs; i++) launches.Add(new Launch(3000 + i, i % 2 == 0 ? AutoplayProfile.Beginner : AutoplayProfile.ScreenBeginner, server, longest));
            var clock = Stopwatch.StartNew();
            // A few threads step every launch's frames as their time comes, each frame's length a window's.
            int threads = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
            var deadline = TimeSpan.FromSeconds(longest * 2 + 120);
            var stepping = Enumerable.Range(0, threads).Select(t => Task.Factory.StartNew(() =>
            {
                var mine = launches.Where((_, i) => i % threads == t).ToList();
                while (mine.Any(l => !l.Done) && clock.Elapsed < deadline)
                {
                    double now = clock.Elapsed.TotalSeconds;
                    foreach (var launch in mine)
                    {
                        if (launch.Done) continue;
                        // A launch that fell far behind (the machine was busy) catches up a few frames at a time, as a window's longer frames would.
                        for (int k = 0; k < 4 && launch.Due <= now && !launch.Done; k++) launch.Step();
                    }
                    Thread.Sleep(2);
                }
            }, TaskCreationOptions.LongRunning)).ToArray();
            await Task.WhenAll(stepping);
            double wall = clock.Elapsed.TotalSeconds;

            foreach (var (name, expert) in new[] { ("expert", true), ("beginner profiles'", false) })
            {
                var theirs = launches.Where(l => (l.Profile == AutoplayProfile.Expert) == expert).ToList();
                var proven = theirs.Where(l => l.Held is not null).ToList();
                double flagged = 100.0 * proven.Count(l => l.Held == true) / theirs.Count;
                string figure = $"{name} autoplayer's first runs streamed at real-time pace to a service on loopback, held for review, of {theirs.Count}";
                if (expert) figures.Above(figure, flagged, "%", 99.9);
                else figures.Below(figure, flagged, "%", 1);
                if (proven.Count < theirs.Count)
                    figures.Info($"  of those, streams that broke off or got no verdict in {deadline.TotalSeconds:0} s", theirs.Count - proven.Count, $"({theirs.FirstOrDefault(l => l.Broken is not null)?.Broken ?? "none broke off"})");
                var reviews = proven.Select(l => l.Streamed).OfType<Replay>().AsParallel().Select(r => Watched(r).Review).ToList();
                if (reviews.Count > 0) Describe(figures, $"  the same runs' review played again here, flagged", reviews, expert);
            }
            using var operatorClient = new HttpClient { BaseAddress = server };
            operatorClient.DefaultRequestHeaders.Authorization = new("Bearer", OperatorKey);
            var listed = (await operatorClient.GetFromJsonAsync<JsonElement>("/v1/review")).GetProperty("runs").GetArrayLength();
            figures.Info("  runs the operator's list holds", listed, "");
            figures.Info($"  the whole streamed part's wall time, {launches.Count} launches at once on {threads} threads", wall, "s");
            foreach (var launch in launches) launch.Dispose();
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
            Directory.Delete(dataDir, recursive: true);
        }
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? 0 : sorted[sorted.Count / 2];
    }
}
