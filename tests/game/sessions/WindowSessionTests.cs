using Plankfall.Testing;
using System.Diagnostics;
using Plankfall.Game;
using Plankfall.Tests.Desktop;
using Xunit.Abstractions;

namespace Plankfall.Tests.Game.Sessions;

/// <summary>
/// A person at the real program's window on a virtual display, with a real keyboard and mouse
/// (xdotool): several runs started and ended in the ways people do, and every replay the game
/// kept verifies and lies within a person's play as the service reviews it.
/// </summary>
public sealed class WindowSessionTests(ITestOutputHelper output) : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    // A key or button is held this long, at least two frames even on a loaded machine.
    private const string HoldSeconds = "0.08";

    private readonly string dataDir = Directory.CreateTempSubdirectory("plankfall-window-session-").FullName;
    private VirtualDisplay? display;
    private string xdotool = "";
    private string displayName = "";
    private string window = "";

    public void Dispose()
    {
        display?.Dispose();
        Directory.Delete(dataDir, recursive: true);
    }

    private string LogPath => Path.Combine(dataDir, "plankfall.log");

    [SkippableFact]
    public void Runs_played_with_the_keyboard_and_the_mouse_in_the_window_all_verify()
    {
        string? xvfb = VirtualDisplay.Program;
        Skip.If(xvfb is null, "Xvfb is not installed");
        xdotool = DesktopProgram.FindOnPath("xdotool")!;
        Skip.If(xdotool is null, "xdotool is not installed");
        display = VirtualDisplay.Start(xvfb);
        displayName = display.Name;
        using (var store = (IDisposable)KeyValueStoreFactory.Open(dataDir, GameFiles.Identity))
        {
            ((IKeyValueStore)store).SetInt(TutorialManager.IS_TUTORIAL_COMPLETED_KEY, 1);
        }
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = displayName, ["WAYLAND_DISPLAY"] = null };

        using var program = DesktopProgram.Start(["--data-dir", dataDir, "--quit-after", "300", "--mute"], environment);
        try
        {
            Assert.True(WaitUntil(() => Log().Any(l => l.EndsWith("Scene loaded: GameScene", StringComparison.Ordinal))), "the game scene never loaded");
            window = FindWindow();

            // The first run, started with Space (pressed again until the scene takes input) and steered with the arrows.
            Assert.True(WaitUntil(() => IsRunning(), () => Hold("space")), "the first run never started");
            Hold("Left", "0.3");
            Hold("Right", "0.2");
            // A pause by Escape, left by Escape.
            Hold("Escape");
            Thread.Sleep(500);
            Hold("Escape");
            WaitForGameOver(1);

            // Escape leaves the game-over dialog (its back plays again); Space starts the next run,
            // paused and resumed by Enter, and Right is held from then across its game over.
            Hold("Escape");
            Assert.True(WaitUntil(() => Resets() >= 1), "Escape did not leave the game over");
            Hold("space");
            Thread.Sleep(700);
            Hold("Escape");
            Thread.Sleep(300);
            Hold("Return");
            KeyDown("Right");
            WaitForGameOver(2);

            // Enter plays again with Right still held; the mouse held on the play field steers.
            Hold("Return");
            Assert.True(WaitUntil(() => Resets() >= 2), "Enter did not play again");
            Thread.Sleep(400);
            KeyUp("Right");
            Click(0.25, 0.7, "0.4");
            Click(0.75, 0.7, "0.3");
            WaitForGameOver(3);

            // Space plays again; a mouse click on the play field starts the last run.
            Hold("space");
            Assert.True(WaitUntil(() => Resets() >= 3), "Space did not play again");
            Click(0.3, 0.6, HoldSeconds);
            WaitForGameOver(4);
        }
        catch
        {
            output.WriteLine(string.Join("\n", Log().TakeLast(40)));
            throw;
        }
        finally
        {
            using var term = Process.Start("kill", ["-TERM", program.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            term?.WaitForExit();
        }
        var result = DesktopProgram.WaitFor(program, Patience);
        output.WriteLine(result.Stderr);
        Assert.Equal(0, result.ExitCode);

        var kept = Kept();
        Assert.True(kept.Length >= 4, $"{kept.Length} replays kept");
        var rule = new WallClockRule(TimeSpan.FromHours(2));
        foreach (string file in kept)
        {
            var replay = ReplayFormat.Read(File.ReadAllBytes(file));
            // Watched as the service watches a streamed run: a person's play at a window lies within a person's ranges.
            var watch = new PlayWatch(replay);
            var verdict = ReplayVerifier.Verify(replay, rule, watch.AfterFrame);
            Assert.True(verdict.Verified, $"{Path.GetFileName(file)}: {verdict.Reason}");
            Assert.True(watch.Review().Outside is null, $"{Path.GetFileName(file)}, played at the window: {watch.Review().Outside}");
        }
    }

    private List<string> Log() => ProgramLog.Lines(LogPath);

    private string[] Kept()
    {
        string folder = Path.Combine(dataDir, ReplayShelf.FolderName);
        return Directory.Exists(folder) ? Directory.GetFiles(folder, "recent-*.replay") : [];
    }

    // Each game over keeps its run's replay.
    private int GameOvers() => Kept().Length;
    private int Resets() => Log().Count(l => l.Contains("LevelGenerator: planks in the level after the reset", StringComparison.Ordinal));

    private bool IsRunning() => Log().Any(l => l.Contains(GameManager.RunStartedLog, StringComparison.Ordinal));

    private void WaitForGameOver(int count) => Assert.True(WaitUntil(() => GameOvers() >= count), $"run {count} never ended");

    private static bool WaitUntil(Func<bool> condition, Action? nudge = null) =>
        Poll.Until(condition, Patience, TimeSpan.FromMilliseconds(100), nudge);

    private string FindWindow()
    {
        string id = "";
        WaitUntil(() => (id = Xdotool("search", "--name", "^Plankfall$").Trim().Split('\n')[^1]).Length > 0);
        Assert.NotEmpty(id);
        return id;
    }

    private void Hold(string key) => Hold(key, HoldSeconds);

    private void Hold(string key, string seconds) =>
        Xdotool("keydown", "--window", window, key, "sleep", seconds, "keyup", "--window", window, key);

    private void KeyDown(string key) => Xdotool("keydown", "--window", window, key);
    private void KeyUp(string key) => Xdotool("keyup", "--window", window, key);

    /// <summary>The left mouse button held at a point given as shares of the window's width and height.</summary>
    private void Click(double across, double down, string seconds)
    {
        var size = Xdotool("getwindowgeometry", "--shell", window).Split('\n')
            .Select(l => l.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture));
        int x = (int)(size["WIDTH"] * across), y = (int)(size["HEIGHT"] * down);
        Xdotool("mousemove", "--window", window, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "mousedown", "1", "sleep", seconds, "mouseup", "1");
    }

    private string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo(xdotool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = displayName;
        foreach (string arg in args) start.ArgumentList.Add(arg);
        using var tool = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start.");
        string text = tool.StandardOutput.ReadToEnd();
        _ = tool.StandardError.ReadToEnd();
        tool.WaitForExit();
        return text;
    }
}
