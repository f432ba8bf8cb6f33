/*
 * Picks one of several benchmark runs from the arguments: a single measurement as a child process,
 * the balance run, the garbage run, one partial run, or the whole suite of game and engine
 * figures. The measuring classes return numbers or report them into a shared Figures object, whose
 * summary is printed last. Measurements that need a process of their own go through Child.Run, and
 * RunChild answers them in that process, so the names and the result keys must agree on both
 * sides. Targets missed show in the summary and leave the exit code at 0.
 */
using System.Globalization;
using Plankfall.Bench;
using Plankfall.Engine;

// Benchmarks of the game and the engine: `dotnet run -c Release --project bench` (a few minutes)
// writes every figure to bench/RESULTS.md; `-- --quick` and the partial runs below only print.
// Each figure is one line, `name: value unit (target OP value)`; the last line lists the targets missed.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
// The child answers through Child.Report and its exit code and prints no summary. It is told apart
// by exactly two arguments, the flag and the measurement's name.
if (args.Length == 2 && args[0] == Child.Flag) return RunChild(args[1]);
if (args.Length > 0 && args[0] == "--balance") return RunBalance(args);
// Looked for in first place only, unlike the partial runs below: `--garbage` after `--quick` is
// not seen here, and the whole quick suite runs. A count that is missing, unreadable, zero or
// negative becomes 10,000.
if (args.Length > 0 && args[0] == "--garbage")
{
    // Only what steady play and one clone of each cloned template allocate, a few seconds; `--garbage 72000` for a 20-minute trace.
    int garbageFrames = args.Length > 1 && int.TryParse(args[1], out int asked) && asked > 0 ? asked : 10_000;
    var garbage = new Figures();
    GarbageFigures(garbage, PlayBench.MeasureSteadyPlay(garbageFrames), garbageFrames);
    // With this driver the measurement skips its play through a first game over, since the session
    // counts runs for the autoplayer alone. These figures are therefore given for information,
    // with no target.
    var fingered = PlayBench.MeasureSteadyPlay(garbageFrames, Driver.ScriptedFinger);
    garbage.Info("bytes per frame with the scripted finger instead, frames that lay no new stretch", fingered.QuietBytesPerFrame, "B");
    // The frames left once those that laid a stretch and those that ended or started a run are
    // taken out: 10,000 with 40 and 4 of them leaves 9,956. The same subtraction is the divisor of
    // the quiet bytes per frame.
    garbage.Info($"  frames of those that allocated, of {garbageFrames - fingered.StretchFrames - fingered.BoundaryFrames:N0}", fingered.QuietFramesAllocating, "");
    garbage.Info("  all frames (a run ends every 20 s or so)", fingered.BytesPerFrame, "B");
    CloneFigures(garbage);
    Console.WriteLine(garbage.Summary);
    return 0;
}

bool quick = args.Contains("--quick");
// Captured, with quick, by the lambdas below, which run nothing until the loop calls one, so the
// table itself costs no measurement.
var figures = new Figures();
// The partial runs, each one part of the whole, printed and not written.
(string Flag, Action Run)[] parts =
[
    // The headless speed and replay verification on one core, half a minute.
    ("--headless", () => HeadlessFigures(figures, quick)),
    // The replay theatre in a window: opening, frames at 4×, seeks.
    ("--theatre", () => TheatreBench.Report(figures)),
    // What streaming a ticketed run costs its frames, a second.
    ("--stream", () => StreamBench.Report(figures)),
    // The play review: the autoplayer's runs streamed at real-time pace to a service, some three
    // minutes, then played ahead offline for each way of playing; `--offline` only the latter.
    ("--review", () => ReviewBench.Report(figures, quick, offline: args.Contains("--offline"))),
    // The daily shaft's frames with none and with three ghosts, some seconds.
    ("--ghosts", () => GhostBench.Report(figures)),
    // The real program in its window: launch, frames, memory.
    ("--window", () => WindowBench.Measure(figures, quick)),
];
// The table's order decides, not the order of the arguments, and the first match ends the program:
// `--ghosts --headless` runs the headless part alone. `--offline` has no entry, as it only alters
// `--review`.
foreach (var (flag, run) in parts)
{
    if (!args.Contains(flag)) continue;
    run();
    Console.WriteLine(figures.Summary);
    return 0;
}
Console.WriteLine($"Plankfall benchmarks ({(quick ? "quick" : "full")} run, .NET {Environment.Version}, {Environment.ProcessorCount} cores visible)");
figures.Section("The game");
GameFigures(figures, quick);
figures.Section("The engine");
EngineFigures(figures, quick);
Console.WriteLine();
Console.WriteLine(figures.Summary);
// Any argument at all, even an unknown one, keeps the results file as it was, so it holds the
// figures of a complete run only.
if (!quick && args.Length == 0)
{
    if (WindowBench.Repository() is { } repository)
        figures.WriteResults(Path.Combine(repository, "bench", "RESULTS.md"), "dotnet run -c Release --project bench");
    else Console.WriteLine("bench/RESULTS.md not written: the repository (Plankfall.slnx) was not found above the benchmark");
}
return 0;

// `-- --balance [RUNS]`: the autoplayer's runs in the real game as an expert and as a beginner, 50 of each unless told.
static int RunBalance(string[] args)
{
    int runs = args.Length > 1 && int.TryParse(args[1], out int n) && n > 0 ? n : 50;
    return BalanceBench.Run(runs);
}

static int RunChild(string name)
{
    // Child.Run's callers use "startup", "memory", "drawing" and "headless" and read the results
    // by key. Renaming a key on one side makes the dictionary lookup on the other throw.
    switch (name)
    {
        case "startup": StartupBench.ColdChild(); return 0;
        case "memory": MemoryBench.Child(minutes: 10); return 0;
        case "drawing": DrawingBench.Child(rounds: 10, framesPerRound: 60); return 0;
        case "theatre": TheatreBench.Child(); return 0;
        case "headless": PlayBench.HeadlessChild(); return 0;
        // One figure each, for measuring builds in turns; the trace is a digest of the scripted finger's play.
        case "headless-auto": Child.Report("speed", PlayBench.HeadlessSpeed(108_000)); return 0;
        // 108,000 frames are 30 minutes of game time at 60 a second. HeadlessSpeed starts its
        // clock after the warm-up, so building the scene is not in the figure.
        case "headless-scripted": Child.Report("speed", PlayBench.HeadlessSpeed(108_000, Driver.ScriptedFinger)); return 0;
        // The digest is cut to its low 52 bits before it is returned, because a double holds an
        // integer of that size exactly. Two traces can be compared for equality only if they ran
        // the same number of frames.
        case "scripted-trace": Child.Report("trace", PlayBench.ScriptedTrace(108_000)); return 0;
        default:
            Console.Error.WriteLine($"Plankfall.Bench: no child measurement named \"{name}\"");
            // A code other than 0 marks the failure, so a misspelt name is not taken for a
            // measurement without results.
            return 2;
    }
}

// Serves both `--headless` and the whole suite, so a figure added here appears in both.
static void HeadlessFigures(Figures figures, bool quick)
{
    ShippedBench.Measure(figures, quick);
    // On one core, so the figure is the game's own and not the machine's spare cores.
    var headless = Child.Run("headless", out string? headlessFailure, environment: ShippedBench.Tiering, oneCore: true);
    if (headless is null)
    {
        figures.Unmeasured("headless speed in the bench's process, one core", headlessFailure!);
    }
    else
    {
        figures.Info("headless speed, autoplayer, one core, in the bench's process after warm-up", headless["auto_30min"], "game s per wall s");
        // The target of 3,000 means that 30 minutes of play, 1,800 game seconds, take at most
        // about 0.6 s of wall time.
        figures.Above("headless speed, scripted touches, one core, in the bench's process after warm-up", headless["scripted_30min"], "game s per wall s", 3_000);
        figures.Info("  fixed start of a headless session (game scene built, 20 s of game time to warm up)", headless["start_ms"], "ms");
        // Near 1 once the hot code is optimised; above it while the shorter run's first part goes before that.
        figures.Info("  speed over 30 game minutes against over 10", headless["auto_30min"] / headless["auto_10min"], "×");
    }
}

static void GameFigures(Figures figures, bool quick)
{
    // Used for the measurement and for the labels and divisors that go with it, so the printed
    // counts cannot drift from the frames played.
    const int SteadyFrames = 10_000;

    figures.Below("start-up, game scene built to its first frame (warm process)", StartupBench.WarmMilliseconds(quick ? 7 : 15), "ms", 100);
    const string ColdName = "start-up, launch to the game scene's first frame (fresh process, boot wait skipped)";
    var cold = new List<Dictionary<string, double>>();
    string? coldFailure = null;
    // The first failure ends the loop, and the figure is then given as unmeasured even if earlier
    // launches succeeded. No median is taken from fewer launches than planned.
    for (int i = 0; i < (quick ? 3 : 7) && coldFailure is null; i++)
    {
        // Tiered as the desktop program starts; the benchmark itself runs without tiering.
        var values = Child.Run("startup", out coldFailure, environment: ShippedBench.Tiering);
        if (values is not null) cold.Add(values);
    }
    if (coldFailure is not null) figures.Unmeasured(ColdName, coldFailure);
    else
    {
        // Takes one whole launch, the middle one by total time, and not a median for each key. The
        // times count from the launch, so the three parts add up to the total: with 40, 70 and 95
        // ms they are 40, 30 and 25.
        var median = cold.OrderBy(v => v["ms"]).ElementAt(cold.Count / 2);
        figures.Below(ColdName, median["ms"], "ms", 100);
        figures.Info("  of which the runtime's own start, to the program's first line", median["runtime_ms"], "ms");
        figures.Info("  of which the boot scene, its art painted, to its first frame", median["boot_ms"] - median["runtime_ms"], "ms");
        figures.Info("  of which the game scene, to its first frame", median["ms"] - median["boot_ms"], "ms");
    }

    var play = PlayBench.MeasureSteadyPlay(SteadyFrames);
    figures.Below("per frame in steady play, median (tight loop of steps)", play.MedianMs, "ms", 0.1);
    figures.Info("per frame in steady play, 99th percentile", play.P99Ms, "ms");
    figures.Info("per frame in steady play, slowest", play.MaxMs, "ms");
    GarbageFigures(figures, play, SteadyFrames);
    // The runtime's count for a generation includes the collections of older ones, so a gen-2
    // collection would show in this figure and in the gen-0 one too.
    figures.Exactly($"gen-1 collections over {SteadyFrames:N0} frames", play.Gen1, "", 0);
    figures.Exactly($"gen-2 collections over {SteadyFrames:N0} frames", play.Gen2, "", 0);
    figures.Info($"gen-0 collections over {SteadyFrames:N0} frames", play.Gen0, "");
    figures.Info("game overs and resets during those frames", play.Runs, "");
    CloneFigures(figures);

    var locked = StoreBench.PlayWithStoreLocked(quick ? 10_000 : 20_000);
    figures.Below("longest frame with another connection holding the store's write lock", locked.MaxMs, "ms", 20);
    figures.Info("  game overs saved while the lock was held", locked.Runs, "");
    figures.Info("  changes written within a second of the lock's release", locked.WrittenAfterRelease ? 1 : 0, "");

    var drawing = Child.Run("drawing", out string? drawingFailure, needsDisplay: true);
    if (drawing is null)
    {
        figures.Unmeasured("drawing, desktop renderer against a bare Raylib loop", drawingFailure!);
        figures.Unmeasured("per frame in steady play, median, inside a real window loop", drawingFailure!);
    }
    else
    {
        // A ratio of two times from the same child, so the machine's speed largely cancels out:
        // 2.2 ms against 2.0 ms gives 1.1, which still passes because the limit itself is allowed.
        figures.Below("drawing, desktop renderer against a bare Raylib loop", drawing["renderer_ms"] / drawing["bare_ms"], "×", 1.1, orEqual: true);
        figures.Info($"drawing, one frame of {drawing["commands"]:0} commands, desktop renderer", drawing["renderer_ms"], "ms");
        figures.Info($"drawing, one frame of {drawing["commands"]:0} commands, bare Raylib loop", drawing["bare_ms"], "ms");
        figures.Below("per frame in steady play, median, inside a real window loop", drawing["window_step_ms"], "ms", 0.1);
        figures.Info("per frame in steady play, 99th percentile, inside a real window loop", drawing["window_step_p99_ms"], "ms");
        figures.Info("the renderer's draw calls per frame inside the window loop (before the frame is shown)", drawing["window_draw_calls_ms"], "ms");
    }

    HeadlessFigures(figures, quick);
    // Only the median is used, which a few slow frames, such as those of a first game over, hardly
    // move.
    var scripted = PlayBench.MeasureSteadyPlay(SteadyFrames, Driver.ScriptedFinger);
    figures.Info("per frame, scripted touches instead of the autoplayer, median", scripted.MedianMs, "ms");

    WindowBench.Measure(figures, quick);

    ReplayBench.Report(figures, quick);
    GhostBench.Report(figures);
    TheatreBench.Report(figures);
    ReviewBench.Report(figures, quick);

    // A process of its own keeps the memory of the benchmarks run before this one out of the peak.
    var memory = Child.Run("memory", out string? memoryFailure);
    if (memory is null) figures.Unmeasured("peak resident memory over 10 minutes of play", memoryFailure!);
    else
    {
        figures.Below("peak resident memory over 10 minutes of play", memory["peak_mb"], "MB", 150);
        // Negative if the process shrank, which meets the target too. The limit is never under 0.5
        // MB: noise of 0.2 MB allows 0.5, noise of 1.2 MB allows 1.2.
        double growth = memory["last_minute_mb"] - memory["first_minute_mb"];
        // Growth counts only beyond how far the size moves within a minute on its own.
        figures.Below("resident memory growth, minute 1 to minute 10", growth, "MB", Math.Max(memory["noise_mb"], 0.5), orEqual: true);
        figures.Info("  of which memory held by the garbage collector, minute 1 to minute 10", memory["gc_committed_growth_mb"], "MB");
        figures.Info("  gen-0 collections in those 10 minutes", memory["gen0_collections"], "");
        // Until the young generation is first collected, every byte allocated is memory touched anew.
        figures.Info("  bytes allocated from the end of minute 1 to the end (game and bench)", memory["allocated_mb"], "MB");
        figures.Info("managed heap growth after a full collection, over those 10 minutes", memory["managed_growth_mb"], "MB");
    }
}

// The frames given must be the count that play was measured over, since the labels and the quiet
// frames' total are worked out from it.
static void GarbageFigures(Figures figures, PlayBench.SteadyPlay play, int frames)
{
    figures.Exactly("bytes allocated per frame in steady play, frames that lay no new stretch", play.QuietBytesPerFrame, "B", 0);
    figures.Info($"  frames of those that allocated, of {frames - play.StretchFrames - play.BoundaryFrames:N0}", play.QuietFramesAllocating, "");
    // The average over every frame, so rare costly frames may pass: 44 frames of 4,000 B in 10,000
    // come to 17.6 B. The quiet frames above get no such allowance.
    figures.Below("bytes allocated per frame in steady play, all frames", play.BytesPerFrame, "B", 20);
    figures.Info($"frames that allocated, of {frames:N0}", play.FramesAllocating, "");
    // Each frame falls in one group, and this one is tested first: a frame that both moved the
    // level's laid depth and ended a run is counted here and not below.
    figures.Info($"frames that laid a stretch of the shaft or reset it, of {frames:N0}", play.StretchFrames, "");
    figures.Info($"frames that ended or started a run (the game-over dialog is cloned), of {frames:N0}", play.BoundaryFrames, "");
    figures.Info("  bytes per frame that laid a stretch", play.StretchBytesPerFrame, "B");
    figures.Info("  bytes per frame that ended or started a run", play.BoundaryBytesPerFrame, "B");
}

static void CloneFigures(Figures figures)
{
    foreach (var clone in CloneBench.Measure(rounds: 21))
    {
        figures.Info($"bytes allocated by one clone of the {clone.Name} template", clone.Cloned, "B");
        figures.Info($"  and by its destroy", clone.Destroyed, "B");
    }
}

static void EngineFigures(Figures figures, bool quick)
{
    int rounds = quick ? 7 : 25;
    int steps = quick ? 2_000 : 20_000;
    int frames = quick ? 3_000 : 30_000;
    const int Pool = 4_000;
    // Stepping the engine by exactly the fixed step is meant to give one physics step per frame,
    // which the labels below rely on.
    const float Step = Plankfall.Engine.Time.FixedDeltaTime;

    StreamBench.Report(figures);

    double create = Harness.MedianMilliseconds(rounds, BenchScene.Empty, s => s.AddInactivePlanks(Pool), s => s.Dispose());
    figures.Below($"create {Pool:N0} inactive objects with a box collider", create, "ms", 50);

    using (var scene = BenchScene.Level(Pool, topBounciness: 0.9f))
    {
        scene.Frames(120);
        var physics = scene.Engine.Physics;
        var camera = scene.Camera!;
        float t = 0f;
        // Contacts are dispatched after the step that found them, as part of the time measured.
        // The camera's swing is in it too, and t carries its phase from one call to the next.
        double step = Harness.AverageMilliseconds(steps, () =>
        {
            BenchScene.Swing.Advance(camera, ref t, Step);
            physics.Step(Step);
            physics.DispatchContacts();
        });
        figures.Below($"one physics step, 60 planks, a ball, 20 triggers, {Pool:N0} pooled", step, "ms", 0.1);

        // The same scene goes on from where the physics steps left it. Without the render list,
        // this figure compares with the one above as the cost of the engine's frame around the
        // physics.
        scene.Engine.BuildsRenderList = false;
        figures.Info("one engine frame of one physics step, same scene", Harness.AverageMilliseconds(steps, () => scene.Engine.Step(Step)), "ms");
    }

    foreach (var (name, bounciness) in new[] { ("resting", 0f), ("bouncing", 0.95f) })
    {
        using var scene = BenchScene.Level(Pool, bounciness);
        // Ten seconds of play at 60 frames a second before counting, so that first-use allocations
        // and the ball's first landing stay out of a figure that must be 0.
        scene.Frames(600);
        double bytes = Harness.BytesPer(frames, () => scene.Engine.Step(BenchScene.FrameSeconds));
        figures.Exactly($"bytes allocated per frame, ball {name} on a plank", bytes, "B", 0);
        scene.Engine.BuildsRenderList = false;
        // Still a whole engine frame, only without the render list. If the figure above is not 0
        // and this one is, the allocation comes from building that list.
        double physicsBytes = Harness.BytesPer(frames, () => scene.Engine.Step(BenchScene.FrameSeconds));
        figures.Exactly($"bytes allocated per frame, ball {name} on a plank, no render list", physicsBytes, "B", 0);
    }

    using (var scene = BenchScene.Level(Pool, topBounciness: 0f))
    {
        scene.Frames(60);
        var batch = scene.Pooled.GetRange(0, 100);
        // Spreads the planks in a column at x 40, two units apart, from y 0 down to -198.
        for (int i = 0; i < batch.Count; i++) batch[i].Transform.Position = new Vec3(40f, -2f * i, 0f);
        // Steps once after each change, so the engine handles both the activation and the return.
        // It ends with the batch inactive again, which lets every cycle start from the same state.
        void Cycle()
        {
            foreach (var p in batch) p.SetActive(true);
            scene.Engine.Step(Step);
            foreach (var p in batch) p.SetActive(false);
            scene.Engine.Step(Step);
        }
        figures.Info("issue and return 100 pooled planks (two frames)", Harness.AverageMilliseconds(quick ? 200 : 2_000, Cycle), "ms");
        // Must follow the timing above, whose cycles have already made whatever is allocated only
        // the first time.
        figures.Info("bytes allocated per issue and return, after the first", Harness.BytesPer(quick ? 200 : 2_000, Cycle), "B");
    }

    // The pass sets length, which the label below then reads, so the measurement has to come
    // first.
    double pass = GameBench.PlankPass(quick ? 50 : 500, out int length);
    figures.Below($"one plank pass of {length} units", pass, "ms", 1);
    figures.Exactly("bytes allocated per frame, game scene waiting for the first touch", GameBench.WaitingFrameBytes(frames), "B", 0);
}
