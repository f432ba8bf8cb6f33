namespace Plankfall.Tests.Desktop;

public sealed class CommandLineTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    // Should a bad option ever be accepted, the program must fail fast instead of opening a window.
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    private readonly string dataDir = Directory.CreateTempSubdirectory("plankfall-cli-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    [Theory]
    [InlineData("unknown option", "--bogus")]
    [InlineData("unknown option", "fullscreen")]
    [InlineData("--window wants", "--window", "0x960")]
    [InlineData("--window wants", "--window", "540by960")]
    [InlineData("--window wants", "--window=540x")]
    [InlineData("--quit-after wants", "--quit-after", "-1")]
    [InlineData("--quit-after wants", "--quit-after", "soon")]
    [InlineData("--quit-after needs a value", "--quit-after")]
    [InlineData("--data-dir needs a value", "--data-dir")]
    [InlineData("--mute takes no value", "--mute=yes")]
    [InlineData("--headless needs --autoplay", "--headless")]
    [InlineData("--seconds needs --headless", "--autoplay", "--seconds", "30")]
    [InlineData("--seconds wants", "--autoplay", "--headless", "--seconds", "0")]
    [InlineData("--seconds wants a positive number of seconds up to 1000000", "--autoplay", "--headless", "--seconds", "1e300")]
    [InlineData("--seed wants", "--seed", "1.5")]
    [InlineData("--autoplay takes no value", "--autoplay=yes")]
    [InlineData("--no-msaa takes no value", "--no-msaa=1")]
    [InlineData("--frame-log needs a value", "--frame-log")]
    [InlineData("unknown option \"[diagram]\"", "[diagram]")]
    [InlineData("unknown option \"@args.txt\"", "@args.txt")]
    [InlineData("--server: \"boards.example.org\" is not an http:// or https:// address", "--server", "boards.example.org")]
    [InlineData("--server: the address holds a user name or password", "--server", "https://ada:secret@boards.example.org/")]
    [InlineData("--server needs a value", "--server")]
    [InlineData("--server cannot go with --autoplay", "--autoplay", "--server", "http://127.0.0.1:5180")]
    [InlineData("--record-replays needs --autoplay --headless", "--record-replays", "runs")]
    [InlineData("--verify-replay needs a value", "--verify-replay")]
    [InlineData("--verify-replay runs on its own", "--verify-replay", "a.replay", "--autoplay")]
    [InlineData("--replay plays the recorded run", "--replay", "a.replay", "--autoplay")]
    [InlineData("--replay-speed wants 1, 2 or 4", "--replay", "a.replay", "--replay-speed", "3")]
    [InlineData("--replay-speed needs --replay", "--replay-speed", "2")]
    [InlineData("unknown option \"run.txt\"", "run.txt")]
    [InlineData("and --replay both name a replay", "b.replay", "--replay", "a.replay")]
    [InlineData("--replay plays the recorded run", "a.replay", "--autoplay")]
    public void A_bad_option_prints_the_reason_and_the_usage_and_exits_with_status_2(string reason, params string[] bad)
    {
        var result = DesktopProgram.Run(["--data-dir", dataDir, .. bad], Timeout, NoDisplay);

        Assert.Equal(2, result.ExitCode);
        Assert.Contains(reason, result.Stderr);
        Assert.Contains("Usage: plankfall", result.Stderr);
        Assert.Empty(result.Stdout);
        Assert.Empty(Directory.EnumerateFileSystemEntries(dataDir));
    }

    [Fact]
    public void Help_prints_the_usage_on_stdout_and_exits_with_status_0()
    {
        var result = DesktopProgram.Run(["--mute", "--help"], Timeout, NoDisplay);

        Assert.Equal(0, result.ExitCode);
        Assert.StartsWith("Usage: plankfall", result.Stdout);
        foreach (string option in new[] { "--data-dir", "--window", "--fullscreen", "--mute", "--no-pause-on-focus-loss", "--quit-after", "--autoplay", "--headless", "--seconds", "--seed", "--no-msaa", "--frame-log", "--server" })
        {
            Assert.Contains(option, result.Stdout);
        }
        Assert.Empty(result.Stderr);
    }
}
