using Plankfall.Bench;
using Plankfall.Engine;

// Engine benchmarks: `dotnet run -c Release --project bench -- --quick` for a run of a few seconds.
bool quick = args.Contains("--quick");
int rounds = quick ? 7 : 25;
int steps = quick ? 2_000 : 20_000;
int frames = quick ? 3_000 : 30_000;
const int Pool = 4_000;
const float Step = Plankfall.Engine.Time.FixedDeltaTime;

Console.WriteLine($"Plankfall engine benchmarks ({(quick ? "quick" : "full")} run, .NET {Environment.Version})");
Console.WriteLine();

double create = Harness.MedianMilliseconds(rounds, BenchScene.Empty, s => s.AddInactivePlanks(Pool), s => s.Dispose());
Report($"create {Pool:N0} inactive objects with a box collider", create, "ms", 50);

using (var scene = BenchScene.Level(Pool, topBounciness: 0.9f))
{
    scene.Frames(120);
    var physics = scene.Engine.Physics;
    var camera = scene.Camera!;
    float t = 0f;
    double step = Harness.AverageMilliseconds(steps, () =>
    {
        BenchScene.Swing.Advance(camera, ref t, Step);
        physics.Step(Step);
        physics.DispatchContacts();
    });
    Report($"one physics step: 60 planks, a ball, 20 triggers, {Pool:N0} pooled", step, "ms", 0.1);

    scene.Engine.BuildsRenderList = false;
    double frame = Harness.AverageMilliseconds(steps, () => scene.Engine.Step(Step));
    Report("one engine frame of one physics step, same scene", frame, "ms", null);
}

foreach (var (name, bounciness) in new[] { ("resting", 0f), ("bouncing", 0.95f) })
{
    using var scene = BenchScene.Level(Pool, bounciness);
    scene.Frames(600);
    int landingsBefore = scene.Landings!.Count;
    double bytes = Harness.BytesPer(frames, () => scene.Engine.Step(BenchScene.FrameSeconds));
    Report($"bytes allocated per frame, ball {name} on a plank", bytes, "B", 0);
    scene.Engine.BuildsRenderList = false;
    double physicsBytes = Harness.BytesPer(frames, () => scene.Engine.Step(BenchScene.FrameSeconds));
    Report($"  the same without building the render list", physicsBytes, "B", 0);
    Console.WriteLine($"  (ball at y = {scene.Ball!.Transform.Position.y:0.##}; {scene.Landings.Count - landingsBefore} collision begins delivered while measuring)");
}

using (var scene = BenchScene.Level(Pool, topBounciness: 0f))
{
    scene.Frames(60);
    var batch = scene.Pooled.GetRange(0, 100);
    for (int i = 0; i < batch.Count; i++) batch[i].Transform.Position = new Vec3(40f, -2f * i, 0f);
    void Cycle()
    {
        foreach (var p in batch) p.SetActive(true);
        scene.Engine.Step(Step);
        foreach (var p in batch) p.SetActive(false);
        scene.Engine.Step(Step);
    }
    double cycle = Harness.AverageMilliseconds(quick ? 200 : 2_000, Cycle);
    double cycleBytes = Harness.BytesPer(quick ? 200 : 2_000, Cycle);
    Report("issue and return 100 pooled planks (two frames)", cycle, "ms", null);
    Report("  bytes allocated per issue and return, after the first", cycleBytes, "B", null);
}

Console.WriteLine();
double build = GameBench.BuildScene(quick ? 5 : 15);
Report("build the game scene, its 4,000-plank pool included", build, "ms", 100);
double pass = GameBench.PlankPass(quick ? 50 : 500, out int length);
Report($"one plank pass of {length} units", pass, "ms", 1);
double waiting = GameBench.WaitingFrameBytes(frames);
Report("bytes allocated per frame, game scene waiting for the first touch", waiting, "B", 0);

static void Report(string what, double value, string unit, double? target)
{
    string figure = unit == "B" ? $"{value:0.#} {unit}" : $"{value:0.####} {unit}";
    string verdict = target is double t ? (value <= t ? $"  (target {(unit == "B" ? "0" : $"< {t}")} {unit}: met)" : $"  (target {(unit == "B" ? "0" : $"< {t}")} {unit}: MISSED)") : "";
    Console.WriteLine($"{what,-62} {figure,14}{verdict}");
}
