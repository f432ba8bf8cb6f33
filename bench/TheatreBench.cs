/*
 * Times the replay theatre in a child process of its own and turns the result into the bench's
 * figures. Report asks for the child named "theatre" and reads its values by key; Child takes the
 * measurements and reports them under those same keys, so a key changed on one side must change on
 * the other. One replay, window and renderer serve all the stages: opening, opening from the list,
 * waiting for the kept positions, seeking, then playing at 4×. The last three share one theatre,
 * so their order matters.
 */
using System.Diagnostics;
using Plankfall.Desktop;
using Plankfall.Engine;
using Plankfall.Game;
using Raylib_cs;

namespace Plankfall.Bench;

/// <summary>
/// The replay theatre in a real window (under Xvfb, so software GL, where there is no display):
/// opening it on a run until its first frame is shown, every frame while it plays at 4×, and
/// seeks all over the longest autoplayed run of the first seeds, back and forth, each until the
/// frame sought is shown.
/// </summary>
internal static class TheatreBench
{
    private const int WindowWidth = 540;
    private const int WindowHeight = 960;
    /// <summary>
    /// Game seconds. It is a goal for choosing a run and not a cap: the search stops at 90 % of it
    /// (540 s), and each seed plays for 1.5 times as long (900 s).
    /// </summary>
    private const double LongestWanted = 600;

    public static void Report(Figures figures)
    {
        // Written with its namespace because the plain name Child means this class's own method
        // here.
        var got = Bench.Child.Run("theatre", out string? failure, needsDisplay: true);
        if (got is null)
        {
            // One failure leaves all three bounded figures unmeasured, each with the same reason.
            foreach (string name in new[] { OpenName, FrameName, SeekName }) figures.Unmeasured(name, failure!);
            return;
        }
        figures.Below(OpenName, got["open_ms"], "ms", 150);
        figures.Info("  the same from the list of kept runs, the list open", got["open_list_ms"], "ms");
        figures.Below(FrameName, got["frame_max_ms"], "ms", 20, orEqual: true);
        figures.Info("  per frame at 4×, 99th percentile", got["frame_p99_ms"], "ms");
        figures.Info("  per frame at 4×, median", got["frame_median_ms"], "ms");
        figures.Info("  slowest frame at 4×, the theatre's own part (its step and draw calls, before the display)", got["work_max_ms"], "ms");
        figures.Below(SeekName, got["seek_max_ms"], "ms", 100);
        figures.Info("  seek, median", got["seek_median_ms"], "ms");
        figures.Info($"  the run sought: {got["run_s"]:0} s recorded, {got["kept"]:0} positions kept, all ready after", got["kept_ms"], "ms");
        figures.Info("  memory of the theatre with its kept positions", got["theatre_mb"], "MB");
    }

    private const string OpenName = "replay theatre, opening on a run to its first frame shown, software GL";
    private const string FrameName = "replay theatre, slowest frame while watching at 4×, software GL";
    private const string SeekName = "replay theatre, slowest seek to the frame shown, anywhere in the run";

    public static void Child()
    {
        var replay = LongestRun();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(WindowWidth, WindowHeight, "Plankfall theatre benchmark");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("no window could be opened");
        // No frame cap, or EndDrawing would wait to keep the pace and that wait would count as the
        // theatre's time.
        Raylib.SetTargetFPS(0);
        string folder = Directory.CreateTempSubdirectory("plankfall-theatre-bench-").FullName;
        try
        {
            using var renderer = new CanvasRenderer(AssetFolder.Find());
            var view = CanvasView.ForWindow(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            long drawn = 0;
            // Steps and draws one frame, and leaves in drawn the ticks spent before the display,
            // for the caller to read before the next call.
            void Show(Theatre theatre, float seconds)
            {
                long start = Stopwatch.GetTimestamp();
                theatre.Step(seconds);
                Raylib.BeginDrawing();
                if (theatre.Stage is { } stage)
                {
                    // The run's picture goes first, as the theatre's own screen lies over it.
                    renderer.Draw(stage, view);
                    renderer.DrawOver(theatre.Screen.RenderList, view);
                }
                else renderer.Draw(theatre.Screen.RenderList, view);
                // Read before EndDrawing, which swaps the buffers, so the display's share stays
                // out.
                drawn = Stopwatch.GetTimestamp() - start;
                Raylib.EndDrawing();
            }

            // Warm: the art uploaded and the fonts rasterised, as a game that has drawn its own frames has them.
            using (var warm = Open(replay)) Show(warm, 1f / 60f);

            var opens = new List<double>();
            for (int round = 0; round < 7; round++)
            {
                long start = Stopwatch.GetTimestamp();
                using var theatre = Open(replay);
                Show(theatre, 1f / 60f);
                // Read before the theatre is disposed at the end of the round, so closing it is
                // not counted.
                opens.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            Bench.Child.Report("open_ms", Median(opens));

            using (var shelf = new ReplayShelf(folder, TimeProvider.System, []))
            {
                shelf.Keep(replay);
                shelf.Flush();
                var fromList = new List<double>();
                for (int round = 0; round < 7; round++)
                {
                    using var theatre = new Theatre(TheatreShow.OwnRuns, shelf, "Bench", new SilentAudioOutput(), []);
                    // The list is shown once before the clock starts; the figure covers only the
                    // way from the choice to the run's first frame.
                    Show(theatre, 1f / 60f);
                    long start = Stopwatch.GetTimestamp();
                    theatre.WatchSelected();
                    Show(theatre, 1f / 60f);
                    fromList.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                }
                Bench.Child.Report("open_list_ms", Median(fromList));
            }

            // A full collection on both sides makes the difference live memory. The replay itself
            // is already loaded and so is not counted.
            long before = GC.GetTotalMemory(forceFullCollection: true);
            using var watched = Open(replay);
            // Starts after Open has returned, so this is the wait that remains once the theatre is
            // open.
            long keptStart = Stopwatch.GetTimestamp();
            watched.Reel!.WaitForCheckpoints();
            Bench.Child.Report("kept_ms", Stopwatch.GetElapsedTime(keptStart).TotalMilliseconds);
            Bench.Child.Report("theatre_mb", (GC.GetTotalMemory(forceFullCollection: true) - before) / (1024.0 * 1024.0));
            Bench.Child.Report("run_s", replay.Seconds);
            Bench.Child.Report("kept", watched.Reel.CheckpointFrameList.Count);

            var seeks = new List<double>();
            var random = new Random(7);
            for (int i = 0; i < 60; i++)
            {
                // The first two seeks go to the very start (0) and the very end (1), the other 58
                // to places that the fixed seed repeats on each run.
                double share = i < 2 ? i : random.NextDouble();
                long start = Stopwatch.GetTimestamp();
                watched.SeekToFraction(share);
                // Zero seconds, so the frame sought is drawn without playback moving on.
                Show(watched, 0f);
                seeks.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            Bench.Child.Report("seek_max_ms", seeks.Max());
            Bench.Child.Report("seek_median_ms", Median(seeks));

            // The seeks left the reel at an arbitrary place; playback is timed from the beginning.
            watched.Restart();
            watched.SetSpeed(4f);
            watched.Reel.WaitForCheckpoints();
            // At most 3,600 frames are timed, which at 4× is 240 s of the recording; a longer run
            // is watched only that far.
            var frames = new List<double>();
            var work = new List<double>();
            // Each frame as the window loop runs it, at a steady 60 a second of the window: four recorded frames played, one drawn.
            while (!watched.Reel.IsEnded && frames.Count < 60 * 60)
            {
                long start = Stopwatch.GetTimestamp();
                Show(watched, 1f / 60f);
                frames.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                work.Add(drawn * 1000.0 / Stopwatch.Frequency);
            }
            frames.Sort();
            Bench.Child.Report("frame_median_ms", frames[frames.Count / 2]);
            Bench.Child.Report("work_max_ms", work.Max());
            Bench.Child.Report("frame_max_ms", frames[^1]);
            // With 3,600 frames this is index 3564, leaving 35 slower ones. The index stays below
            // the count for any list that is not empty.
            Bench.Child.Report("frame_p99_ms", frames[(int)(frames.Count * 0.99)]);
        }
        finally
        {
            // Runs after the renderer and the watched theatre are disposed, as both are declared
            // inside the try, so the window outlives them.
            Raylib.CloseWindow();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static Theatre Open(Replay replay) => new(TheatreShow.Run(replay, "Bench"), null, null, new SilentAudioOutput(), []);

    // The longest run of the first seeds the expert autoplayer plays, up to ten minutes.
    private static Replay LongestRun()
    {
        Replay? best = null;
        for (int seed = 1; seed <= 10 && (best is null || best.Seconds < LongestWanted * 0.9); seed++)
        {
            using var session = new AutoplaySession(seed, [new CaptureLogSink()], AutoplayProfile.Expert);
            session.Engine.Recorder.RunRecorded += r =>
            {
                if (best is null || r.Seconds > best.Seconds) best = r;
            };
            // A session may finish several runs; the handler above keeps the longest so far, the
            // earlier one on a tie.
            session.PlayFor(LongestWanted * 1.5, stillFramesAllowed: 60 * 60);
        }
        // Written and read back, so the theatre gets a replay as it comes out of the format and
        // not the recorder's own object.
        return ReplayFormat.Read(ReplayFormat.Write(best ?? throw new InvalidOperationException("no autoplayed run came up")));
    }

    private static double Median(List<double> values)
    {
        // Sorts a copy and leaves the caller's list in order. An even count gives the upper
        // middle: of 60 seeks, the 31st.
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
