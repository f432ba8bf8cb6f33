using System.Diagnostics;
using Xunit.Abstractions;

namespace Plankfall.Tests.Desktop;

/// <summary>The real program in a real window, on a virtual X display of its own.</summary>
public sealed class WindowTests(ITestOutputHelper output) : IDisposable
{
    private static readonly TimeSpan DisplayStartTimeout = TimeSpan.FromSeconds(20);
    private static readonly TimeSpan ProgramTimeout = TimeSpan.FromSeconds(90);

    private readonly string dataDir = Directory.CreateTempSubdirectory("plankfall-window-").FullName;
    private Process? display;

    public void Dispose()
    {
        if (display is not null)
        {
            if (!display.HasExited) display.Kill();
            display.WaitForExit();
            display.Dispose();
        }
        Directory.Delete(dataDir, recursive: true);
    }

    [SkippableFact]
    public void The_game_opens_a_window_loads_the_game_scene_and_closes_cleanly()
    {
        string? xvfb = OperatingSystem.IsLinux() ? DesktopProgram.FindOnPath("Xvfb") : null;
        Skip.If(xvfb is null, "Xvfb is not installed (apt-get install xvfb xauth libgl1-mesa-dri)");
        string displayName = StartDisplay(xvfb);
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = displayName, ["WAYLAND_DISPLAY"] = null };

        var screenshot = Task.Run(() => Screenshot(displayName));
        string frameLog = Path.Combine(dataDir, "frames.txt");
        var result = DesktopProgram.Run(["--data-dir", dataDir, "--quit-after", "4", "--mute", "--frame-log", frameLog], ProgramTimeout, environment);
        screenshot.Wait();
        output.WriteLine(result.Stderr);

        Assert.Equal(0, result.ExitCode);
        string[] log = File.ReadAllLines(Path.Combine(dataDir, "plankfall.log"));
        Assert.Contains(log, line => line.EndsWith("[INFO] Scene loaded: GameScene", StringComparison.Ordinal));
        Assert.Contains(log, line => line.EndsWith("[INFO] DesktopHost: closed", StringComparison.Ordinal));
        Assert.DoesNotContain(log, line => line.Contains("[ERROR]", StringComparison.Ordinal));
        // Every frame shown is one line of its length and the game's part of it, both in milliseconds.
        var frames = File.ReadAllLines(frameLog).Select(l => l.Split(' ').Select(v => double.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray()).ToList();
        Assert.True(frames.Count > 30, $"{frames.Count} frames logged in 4 s");
        Assert.All(frames, f => Assert.True(f.Length == 2 && f[0] > 0 && f[1] >= 0 && f[1] <= f[0] + 1, string.Join(' ', f)));
    }

    [SkippableFact]
    public void A_run_is_played_ended_and_played_again_from_the_game_over_dialog_with_keys_alone()
    {
        string? xvfb = OperatingSystem.IsLinux() ? DesktopProgram.FindOnPath("Xvfb") : null;
        string? xdotool = DesktopProgram.FindOnPath("xdotool");
        Skip.If(xvfb is null || xdotool is null, "Xvfb or xdotool is not installed (apt-get install xvfb xauth xdotool libgl1-mesa-dri)");
        string displayName = StartDisplay(xvfb!);
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = displayName, ["WAYLAND_DISPLAY"] = null };
        // A returning player: the walkthrough would halt the first run for its own steps.
        using (var store = (IDisposable)KeyValueStoreFactory.Open(dataDir))
        {
            ((IKeyValueStore)store).SetInt("isTutorialCompleted", 1);
        }
        string logPath = Path.Combine(dataDir, "plankfall.log");
        // Each game over reports to the local boards, and each report is logged.
        int GameOvers() => LogLines(logPath).Count(l => l.Contains(Plankfall.Game.GameManager.LeaderboardResultLog, StringComparison.Ordinal));
        int Resets() => LogLines(logPath).Count(l => l.Contains("LevelGenerator: planks in the level after the reset", StringComparison.Ordinal));

        using var program = DesktopProgram.Start(["--data-dir", dataDir, "--quit-after", "120", "--mute"], environment);
        try
        {
            Assert.True(WaitUntil(() => LogLines(logPath).Any(l => l.EndsWith("Scene loaded: GameScene", StringComparison.Ordinal))), "the game scene never loaded");
            string window = FindWindow(xdotool!, displayName);
            int resetsAtStart = Resets();

            PressKey(xdotool!, displayName, window, "space");
            Assert.True(WaitUntil(() => GameOvers() >= 1), "the first run never ended");
            // Enter presses the focused Play Again.
            PressKey(xdotool!, displayName, window, "Return");
            Assert.True(WaitUntil(() => Resets() > resetsAtStart), "Play Again was not pressed");
            PressKey(xdotool!, displayName, window, "space");
            Assert.True(WaitUntil(() => GameOvers() >= 2), "the second run never ended");
        }
        finally
        {
            // SIGTERM closes the game as closing its window does.
            using var term = Process.Start("kill", ["-TERM", program.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            term?.WaitForExit();
        }
        var result = DesktopProgram.WaitFor(program, ProgramTimeout);
        output.WriteLine(result.Stderr);
        Assert.Equal(0, result.ExitCode);
        Assert.DoesNotContain(LogLines(logPath), line => line.Contains("[ERROR]", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void The_window_comes_back_where_it_was_on_a_monitor_that_is_there_and_the_command_line_wins()
    {
        string? xvfb = OperatingSystem.IsLinux() ? DesktopProgram.FindOnPath("Xvfb") : null;
        Skip.If(xvfb is null, "Xvfb is not installed (apt-get install xvfb xauth libgl1-mesa-dri)");
        string displayName = StartDisplay(xvfb!);
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = displayName, ["WAYLAND_DISPLAY"] = null };
        string logPath = Path.Combine(dataDir, "plankfall.log");
        // Last closed on a monitor that is no longer there.
        WriteStore(new() { ["settings.window.x"] = 5000, ["settings.window.y"] = 3000, ["settings.window.width"] = 600, ["settings.window.height"] = 900 });

        var first = DesktopProgram.Run(["--data-dir", dataDir, "--quit-after", "3", "--mute"], ProgramTimeout, environment);
        Assert.Equal(0, first.ExitCode);
        // Centred on the one screen of 1280 × 1024, at its remembered size, and remembered so.
        Assert.Contains(LogLines(logPath), l => l.EndsWith("WindowMemory: the remembered window did not fit a monitor; placed at 340,62 600 × 900", StringComparison.Ordinal));
        Assert.Equal((340, 62, 600, 900), ReadPlacement());

        var second = DesktopProgram.Run(["--data-dir", dataDir, "--quit-after", "3", "--mute", "--window", "400x700"], ProgramTimeout, environment);
        Assert.Equal(0, second.ExitCode);
        var (_, _, width, height) = ReadPlacement();
        Assert.Equal((400, 700), (width, height));

        WriteStore(new() { ["settings.fullscreen"] = 1 });
        var third = DesktopProgram.Run(["--data-dir", dataDir, "--quit-after", "3", "--mute"], ProgramTimeout, environment);
        Assert.Equal(0, third.ExitCode);
        Assert.Contains(LogLines(logPath), l => l.EndsWith("WindowControls: fullscreen at 1280 × 1024", StringComparison.Ordinal));
        // Fullscreen keeps the windowed size for the next windowed launch.
        Assert.Equal((400, 700), ReadPlacement() is var (_, _, w, h) ? (w, h) : default);
        Assert.DoesNotContain(LogLines(logPath), line => line.Contains("[ERROR]", StringComparison.Ordinal));
    }

    private void WriteStore(Dictionary<string, int> values)
    {
        using var store = (IDisposable)KeyValueStoreFactory.Open(dataDir);
        foreach (var (key, value) in values) ((IKeyValueStore)store).SetInt(key, value);
    }

    private (int, int, int, int) ReadPlacement()
    {
        using var store = (IDisposable)KeyValueStoreFactory.Open(dataDir);
        var kv = (IKeyValueStore)store;
        return (kv.GetInt("settings.window.x"), kv.GetInt("settings.window.y"), kv.GetInt("settings.window.width"), kv.GetInt("settings.window.height"));
    }

    private static List<string> LogLines(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            var lines = new List<string>();
            while (reader.ReadLine() is { } line) lines.Add(line);
            return lines;
        }
        catch (FileNotFoundException)
        {
            return [];
        }
    }

    private static bool WaitUntil(Func<bool> condition)
    {
        var until = DateTime.UtcNow + ProgramTimeout;
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            Thread.Sleep(200);
        }
        return false;
    }

    private static string FindWindow(string xdotool, string displayName)
    {
        string id = "";
        WaitUntil(() => (id = Xdotool(xdotool, displayName, "search", "--name", "Plankfall").Trim().Split('\n')[^1]).Length > 0);
        Assert.NotEmpty(id);
        return id;
    }

    // Held for a tenth of a second: a press and release within one frame is not seen.
    private static void PressKey(string xdotool, string displayName, string window, string key)
    {
        Xdotool(xdotool, displayName, "keydown", "--window", window, key);
        Thread.Sleep(100);
        Xdotool(xdotool, displayName, "keyup", "--window", window, key);
    }

    private static string Xdotool(string xdotool, string displayName, params string[] args)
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

    [SkippableTheory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":4711", "the X display :4711 cannot be opened")]
    public void Without_a_reachable_display_the_program_says_why_and_exits_with_status_1(string? displayName, string reason)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "X11 displays are a Linux matter");
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = displayName, ["WAYLAND_DISPLAY"] = null };

        var result = DesktopProgram.Run(["--data-dir", dataDir, "--quit-after", "1", "--mute"], ProgramTimeout, environment);

        Assert.Equal(1, result.ExitCode);
        Assert.Contains($"[ERROR] DesktopHost: no window can be opened: {reason}", File.ReadAllText(Path.Combine(dataDir, "plankfall.log")));
    }

    /// <summary>Starts Xvfb on the first free display it finds; returns the display's name once it accepts clients.</summary>
    private string StartDisplay(string xvfb)
    {
        var start = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // With -displayfd the server picks a free display and writes its number once it is ready.
        // Without -noreset it resets whenever its last client leaves (the program's own display
        // probe, a screenshot tool), and a window opened during the reset finds no display.
        foreach (string arg in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" }) start.ArgumentList.Add(arg);
        display = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
        _ = display.StandardError.ReadToEndAsync();
        var number = display.StandardOutput.ReadLineAsync();
        if (!number.Wait(DisplayStartTimeout) || string.IsNullOrWhiteSpace(number.Result))
        {
            throw new InvalidOperationException("Xvfb did not report a display.");
        }
        return ":" + number.Result.Trim();
    }

    // A picture of the running game for whoever reads the test output; the test does not judge it.
    private void Screenshot(string displayName)
    {
        string? import = DesktopProgram.FindOnPath("import");
        if (import is null) return;
        Thread.Sleep(TimeSpan.FromSeconds(3));
        string path = Path.Combine(AppContext.BaseDirectory, "window-test.png");
        var start = new ProcessStartInfo(import) { UseShellExecute = false, RedirectStandardError = true };
        foreach (string arg in new[] { "-display", displayName, "-window", "root", path }) start.ArgumentList.Add(arg);
        using var grab = Process.Start(start);
        if (grab is null) return;
        _ = grab.StandardError.ReadToEnd();
        if (!grab.WaitForExit(TimeSpan.FromSeconds(20))) grab.Kill();
        else if (grab.ExitCode == 0) output.WriteLine($"Screenshot: {path}");
    }
}
