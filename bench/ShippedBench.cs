using System.Diagnostics;
using System.Text.Json;

namespace Plankfall.Bench;

/// <summary>
/// The program as it ships, `plankfall.dll` from `dotnet build -c Release` (precompiled, in its
/// own runtime settings), pinned to one core: its headless play and its `--verify-replay`. The
/// bench's own process runs other settings, so the figures of the game itself are taken here.
/// </summary>
internal static class ShippedBench
{
    private const double ShortSeconds = 300, LongSeconds = 3_300;

    /// <summary>
    /// The desktop program's tiering (desktop/Plankfall.Desktop.csproj), for the bench's children
    /// that stand in for it: they run from plain IL, but tier as it does.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> Tiering = new Dictionary<string, string>
    {
        ["DOTNET_TieredCompilation"] = "1",
        ["DOTNET_TieredPGO"] = "0",
        ["DOTNET_TC_CallCountingDelayMs"] = "2",
    };
    private const double ReplaySeconds = 180;

    public static void Measure(Figures figures, bool quick)
    {
        const string Speed = "headless speed, autoplayer, one core, plankfall.dll";
        const string Verify = "verifying a 3-minute run's replay, plankfall.dll --verify-replay, one core";
        string? failure = Build(out string dll);
        if (failure is null && Child.FindOnPath("taskset") is null) failure = "taskset is missing (util-linux): it keeps the program on one core";
        if (failure is not null)
        {
            figures.Unmeasured(Speed, failure);
            figures.Unmeasured(Verify, failure);
            return;
        }
        HeadlessSpeed(figures, Speed, dll, quick ? 1 : 3);
        Verification(figures, Verify, dll, quick ? 3 : 7);
    }

    // Two lengths of play, so the difference is play alone: the launch and the scene's first frames cancel out.
    private static void HeadlessSpeed(Figures figures, string name, string dll, int pairs)
    {
        var speeds = new List<double>();
        var starts = new List<double>();
        for (int i = 0; i < pairs; i++)
        {
            if (Play(dll, ShortSeconds, seed: 5, replays: null, out _) is not double shortRun || Play(dll, LongSeconds, seed: 5, replays: null, out _) is not double longRun)
            {
                figures.Unmeasured(name, "plankfall.dll --autoplay --headless failed");
                return;
            }
            double speed = (LongSeconds - ShortSeconds) / (longRun - shortRun);
            speeds.Add(speed);
            starts.Add((shortRun - ShortSeconds / speed) * 1000);
        }
        figures.Above(name, Median(speeds), "game s per wall s", 2_000);
        figures.Info($"  fixed start of the process (launch, game scene, exit), median of {pairs}", Median(starts), "ms");
    }

    private static void Verification(Figures figures, string name, string dll, int rounds)
    {
        string folder = Directory.CreateTempSubdirectory("plankfall-bench-replays-").FullName;
        try
        {
            // The autoplayer's run closest to three minutes among a few seeds' play.
            (string File, double Seconds)? chosen = null;
            for (int seed = 1; seed <= 3 && (chosen is null || chosen.Value.Seconds < ReplaySeconds * 0.9); seed++)
            {
                string dir = Path.Combine(folder, seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
                Directory.CreateDirectory(dir);
                if (Play(dll, 1_800, seed, dir, out var runs) is null)
                {
                    figures.Unmeasured(name, "plankfall.dll --record-replays failed");
                    return;
                }
                for (int i = 0; i < runs.Count; i++)
                {
                    if (chosen is null || Math.Abs(runs[i] - ReplaySeconds) < Math.Abs(chosen.Value.Seconds - ReplaySeconds))
                        chosen = (Path.Combine(dir, $"run-{i + 1:0000}.replay"), runs[i]);
                }
            }
            if (chosen is not { } run || !File.Exists(run.File))
            {
                figures.Unmeasured(name, "no replay was recorded");
                return;
            }
            var times = new List<double>();
            for (int i = 0; i < rounds; i++)
            {
                var (ms, output, status) = Time(dll, ["--verify-replay", run.File]);
                if (status != 0 || !output.Contains("\"verified\":true", StringComparison.Ordinal))
                {
                    figures.Unmeasured(name, $"the replay did not verify (status {status}): {output.Trim()}");
                    return;
                }
                times.Add(ms);
            }
            // The whole process is scaled, its launch included, so a shorter run overstates the figure a little.
            figures.Below(name, Median(times) * ReplaySeconds / run.Seconds, "ms", 100);
            figures.Info($"  the run verified: {run.Seconds:0} s, median of {rounds} processes", Median(times), "ms");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Wall seconds of a headless session of <paramref name="seconds"/> game seconds; each finished run's length in <paramref name="runs"/>.</summary>
    private static double? Play(string dll, double seconds, int seed, string? replays, out List<double> runs)
    {
        runs = [];
        string[] arguments = ["--autoplay", "--headless", "--seconds", $"{seconds:0}", "--seed", $"{seed}"];
        if (replays is not null) arguments = [.. arguments, "--record-replays", replays];
        var (ms, output, status) = Time(dll, arguments);
        if (status != 0) return null;
        foreach (string line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            try
            {
                using var json = JsonDocument.Parse(line);
                if (json.RootElement.TryGetProperty("score", out _)) runs.Add(json.RootElement.GetProperty("seconds").GetDouble());
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException)
            {
                // A line that is not a run's JSON is passed over.
            }
        }
        return ms / 1000;
    }

    private static (double Ms, string Output, int Status) Time(string dll, string[] arguments)
    {
        var start = new ProcessStartInfo("taskset") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string argument in (string[])["-c", "0", "dotnet", dll, .. arguments]) start.ArgumentList.Add(argument);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("taskset did not start");
        var errors = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        double ms = clock.Elapsed.TotalMilliseconds;
        _ = errors.Result;
        return (ms, output, process.ExitCode);
    }

    private static string? Build(out string dll)
    {
        dll = "";
        string? repository = WindowBench.Repository();
        if (repository is null) return "the repository (Plankfall.slnx) was not found above the benchmark";
        dll = Path.Combine(repository, "desktop", "bin", "Release", "net10.0", "plankfall.dll");
        string project = Path.Combine(repository, "desktop", "Plankfall.Desktop.csproj");
        return WindowBench.Dotnet(repository, "build", project, "-c", "Release", "-v", "q", "-nologo") is { } failed
            ? $"building the desktop program failed: {failed}"
            : null;
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
