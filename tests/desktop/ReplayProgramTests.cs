using System.Text.Json;

namespace Plankfall.Tests.Desktop;

/// <summary>The program's replay options, run as a player's shell would run them.</summary>
public sealed class ReplayProgramTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    private readonly string folder = Directory.CreateTempSubdirectory("plankfall-replays-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Headless_runs_write_a_replay_each_that_verifies_and_a_changed_or_broken_file_does_not()
    {
        string dir = Path.Combine(folder, "runs");
        var headless = DesktopProgram.Run(["--autoplay", "--headless", "--seconds", "300", "--seed", "2", "--record-replays", dir], Timeout, NoDisplay);
        Assert.Equal(0, headless.ExitCode);
        var scores = headless.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)[..^1]
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("score").GetInt64()).ToList();
        var files = Directory.GetFiles(dir).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(scores.Count, files.Count);
        Assert.Equal("run-0001.replay", Path.GetFileName(files[0]));

        for (int i = 0; i < files.Count; i++)
        {
            var verified = DesktopProgram.Run(["--verify-replay", files[i]], Timeout, NoDisplay);
            Assert.Equal(0, verified.ExitCode);
            var line = JsonDocument.Parse(verified.Stdout.Trim()).RootElement;
            Assert.Equal(["verified", "score", "distance", "coins", "reason"], line.EnumerateObject().Select(p => p.Name));
            Assert.True(line.GetProperty("verified").GetBoolean());
            Assert.Equal(scores[i], line.GetProperty("score").GetInt64());
        }

        var replay = ReplayFormat.ReadFile(files[0]);
        string changed = Path.Combine(folder, "changed.replay");
        File.WriteAllBytes(changed, ReplayFormat.Write(replay.WithHeader(replay.Header with { Score = replay.Header.Score * 2 })));
        string garbage = Path.Combine(folder, "garbage.replay");
        File.WriteAllText(garbage, "not a replay at all");
        foreach (var (file, exit, reason) in new[] { (changed, 1, "the replay claims"), (garbage, 2, "not a replay file"), (Path.Combine(folder, "missing.replay"), 2, "cannot read") })
        {
            var result = DesktopProgram.Run(["--verify-replay", file], Timeout, NoDisplay);
            Assert.Equal(exit, result.ExitCode);
            var line = JsonDocument.Parse(result.Stdout.Trim()).RootElement;
            Assert.False(line.GetProperty("verified").GetBoolean());
            Assert.Contains(reason, line.GetProperty("reason").GetString());
        }
    }

    [Fact]
    public void A_replay_that_cannot_be_read_is_not_watched_the_program_says_why_and_exits_with_status_2()
    {
        string garbage = Path.Combine(folder, "garbage.replay");
        File.WriteAllText(garbage, "PFRP?");
        var result = DesktopProgram.Run(["--replay", garbage, "--data-dir", folder, "--mute"], Timeout, NoDisplay);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains($"[ERROR] Replay: {garbage} cannot be played:", result.Stderr);
        Assert.False(File.Exists(Path.Combine(folder, "plankfall.db")));
    }

    [SkippableTheory]
    [InlineData("--verify-replay", "pipe", "it is a pipe, not a plain file")]
    [InlineData("--verify-replay", "/dev/zero", "it is a device, not a plain file")]
    [InlineData("--replay", "pipe", "it is a pipe, not a plain file")]
    [InlineData("--replay", "/dev/zero", "it is a device, not a plain file")]
    public void A_replay_named_that_is_a_pipe_or_a_device_is_refused_at_once_with_status_2(string option, string file, string reason)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "pipes are made the Linux way");
        if (file == "pipe")
        {
            file = Path.Combine(folder, "run.replay");
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [file]);
            mkfifo.WaitForExit();
        }

        // Killed, and so failed, if the read waits on the pipe.
        var result = DesktopProgram.Run([option, file, "--data-dir", folder, "--mute"], TimeSpan.FromSeconds(30), NoDisplay);

        Assert.Equal(2, result.ExitCode);
        Assert.Contains(reason, option == "--replay" ? result.Stderr : JsonDocument.Parse(result.Stdout.Trim()).RootElement.GetProperty("reason").GetString());
    }
}
