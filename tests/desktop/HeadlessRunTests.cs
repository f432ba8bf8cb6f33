using System.Diagnostics;
using System.Text.Json;

namespace Plankfall.Tests.Desktop;

public sealed class HeadlessRunTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    // A headless run must never need a display, nor open a window.
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    private readonly string dataDir = Directory.CreateTempSubdirectory("plankfall-headless-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    [Fact]
    public void A_headless_run_prints_a_line_per_finished_run_and_a_last_line_of_totals_and_medians_and_stores_nothing()
    {
        var result = DesktopProgram.Run(["--autoplay", "--headless", "--seconds", "200", "--seed", "1", "--data-dir", dataDir], Timeout, NoDisplay);

        Assert.Equal(0, result.ExitCode);
        var lines = result.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var runs = lines[..^1].Select(l => JsonDocument.Parse(l).RootElement).ToList();
        var summary = JsonDocument.Parse(lines[^1]).RootElement;
        Assert.NotEmpty(runs);
        foreach (var run in runs)
        {
            Assert.Equal(["score", "distance", "coins", "seconds"], run.EnumerateObject().Select(p => p.Name));
            Assert.True(run.GetProperty("seconds").GetDouble() > 0);
        }
        Assert.Equal(runs.Count, summary.GetProperty("runs").GetInt32());
        Assert.Equal(200, summary.GetProperty("game_seconds").GetDouble(), 1);
        var totals = summary.GetProperty("totals");
        Assert.Equal(runs.Sum(r => r.GetProperty("score").GetInt64()), totals.GetProperty("score").GetInt64());
        Assert.Equal(runs.Sum(r => r.GetProperty("coins").GetInt64()), totals.GetProperty("coins").GetInt64());
        var seconds = runs.Select(r => r.GetProperty("seconds").GetDouble()).Order().ToList();
        double median = seconds.Count % 2 == 1 ? seconds[seconds.Count / 2] : (seconds[seconds.Count / 2 - 1] + seconds[seconds.Count / 2]) / 2;
        Assert.Equal(median, summary.GetProperty("medians").GetProperty("seconds").GetDouble(), 1);
        Assert.DoesNotContain("[ERROR]", result.Stderr);
        Assert.Empty(Directory.EnumerateFileSystemEntries(dataDir));
    }

    [Fact]
    public void The_same_seed_prints_the_same_runs()
    {
        string[] args = ["--autoplay", "--headless", "--seconds", "100", "--seed", "1"];
        string first = DesktopProgram.Run(args, Timeout, NoDisplay).Stdout;
        Assert.Contains("\"score\"", first.Split('\n')[0]);
        Assert.Equal(first, DesktopProgram.Run(args, Timeout, NoDisplay).Stdout);
    }

    [SkippableTheory]
    [InlineData(">&-", "Bad file descriptor")]
    [InlineData(">/dev/full", "No space left on device")]
    public void A_headless_run_whose_output_takes_nothing_stops_at_the_first_line_with_a_clear_error(string redirection, string reason)
    {
        Skip.IfNot(File.Exists("/bin/sh") && (redirection != ">/dev/full" || File.Exists("/dev/full")), "needs a POSIX shell and /dev/full");
        // A span far longer than one run: played to its end it would outlast the timeout.
        var (exitCode, stderr) = RunWithStdout(redirection, ["--autoplay", "--headless", "--seconds", "100000", "--seed", "1", "--data-dir", dataDir]);

        Assert.Equal(74, exitCode);
        Assert.Contains($"[ERROR] HeadlessRun: the results cannot be written to the output ({reason}); stopped after", stderr);
        Assert.DoesNotContain("Unhandled exception", stderr);
    }

    /// <summary>Runs the program from a shell that points its stdout where <paramref name="redirection"/> says.</summary>
    private static (int ExitCode, string Stderr) RunWithStdout(string redirection, string[] args)
    {
        var start = new ProcessStartInfo("/bin/sh") { RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        foreach (string arg in (string[])["-c", $"exec \"$@\" {redirection}", "sh", DesktopProgram.DotnetHost(), DesktopProgram.ProgramPath, .. args]) start.ArgumentList.Add(arg);
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var process = Process.Start(start) ?? throw new InvalidOperationException("The shell did not start.");
        process.StandardInput.Close();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"The headless run went on past {Timeout.TotalSeconds} s with nowhere to write. Its errors so far:\n{stderr.Result}");
        }
        process.WaitForExit();
        return (process.ExitCode, stderr.Result);
    }
}
