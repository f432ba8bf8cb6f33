using Plankfall.Testing;
using System.Diagnostics;
using Xunit.Abstractions;

namespace Plankfall.Tests.Desktop;

/// <summary>The real program in a real window, on a virtual X display of its own.</summary>
public sealed class WindowTests(ITestOutputHelper output) : IDisposable
{
    private static readonly TimeSpan ProgramTimeout = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan LogLineTimeout = TimeSpan.FromSeconds(60);

    private readonly string dataDir = Directory.CreateTempSubdirectory("plankfall-window-").FullName;
    private VirtualDisplay? display;

    public void Dispose()
    {
        display?.Dispose();
        Directory.Delete(dataDir, recursive: true);
    }

    private string LogPath => Path.Combine(dataDir, "plankfall.log");

    [SkippableFact]
    public void The_game_opens_a_window_loads_the_game_scene_and_closes_cleanly()
    {
        string displayName = StartDisplay();
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = displayName, ["WAYLAND_DISPLAY"] = null };

        var screenshot = Task.Run(() => Screenshot(displayName));
        string frameLog = Path.Combine(dataDir, "frames.txt");
        var result = DesktopProgram.Run(["--data-dir", dataDir, "--quit-after", "4", "--mute", "--frame-log", frameLog], ProgramTimeout, environment);
        screenshot.Wait();
        output.WriteLine(result.Stderr);

        Assert.Equal(0, result.ExitCode);
        string[] log = File.ReadAllLines(LogPath);
        Assert.Contains(log, line => line.EndsWith("[INFO] Scene loaded: GameScene", StringComparison.Ordinal));
        Assert.Contains(log, line => line.EndsWith("[INFO] DesktopHost: closed", StringComparison.Ordinal));
        Assert.DoesNotContain(log, line => line.Contains("[ERROR]", StringComparison.Ordinal));
        // Every frame shown is one line of its length and the game's part of it, both in milliseconds.
        var frames = File.ReadAllLines(frameLog).Select(l => l.Split(' ').Select(v => double.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray()).ToList();
        Assert.True(frames.Count > 30, $"{frames.Count} frames logged in 4 s");
        Assert.All(frames, f => Assert.True(f.Length == 2 && f[0] > 0 && f[1] >= 0 && f[1] <= f[0] + 1, string.Join(' ', f)));
    }

    [SkippableFact]
    public void A_replay_watched_in_the_window_plays_to_its_recorded_score_and_leaves_the_store_unopened()
    {
        var replay = ShortRun();
        string file = Path.Combine(dataDir, "short.replay");
        File.WriteAllBytes(file, ReplayFormat.Write(replay));
        string displayName = StartDisplay();
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = displayName, ["WAYLAND_DISPLAY"] = null };

        var result = DesktopProgram.Run(["--replay", file, "--replay-speed", "4", "--data-dir", dataDir, "--quit-after", "8", "--mute"], ProgramTimeout, environment);
        output.WriteLine(result.Stderr);

        Assert.Equal(0, result.ExitCode);
        string[] log = File.ReadAllLines(Path.Combine(dataDir, "plankfall.log"));
        Assert.Equal("[INFO] DesktopHost: closed", log[^1][(log[^1].IndexOf('[', StringComparison.Ordinal))..]);
        Assert.Contains(log, line => line.EndsWith($"[INFO] Replay: the run ended at its last frame with score {replay.Header.Score}, as the replay claims", StringComparison.Ordinal));
        Assert.DoesNotContain(log, line => line.Contains("[ERROR]", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(dataDir, "plankfall.db")));
    }

    // A run that starts and is then left alone: the view soon leaves the ball behind.
    private static Replay ShortRun()
    {
        Replay? replay = null;
        var store = new MemoryStore();
        store.SetInt(Plankfall.Game.TutorialManager.IS_TUTORIAL_COMPLETED_KEY, 1);
        using var host = new HeadlessHost(store, randomSeed: 5, registerScenes: Plankfall.Game.PlankfallGame.RegisterScenes, recordSound: false);
        host.Engine.Recorder.RunRecorded += r => replay = r;
        host.LoadScene(Plankfall.Game.PlankfallGame.GameScene);
        host.Frames(10);
        host.Tap(Plankfall.Game.TouchPoints.LeftHalf);
        host.RunUntil(() => replay is not null, 60 * 60);
        Assert.InRange(replay!.Seconds, 1, 40);
        return replay;
    }

    [SkippableFact]
    public void A_run_is_played_ended_and_played_again_from_the_game_over_dialog_with_keys_alone()
    {
        string? xdotool = DesktopProgram.FindOnPath("xdotool");
        Skip.If(xdotool is null, "xdotool is not installed (apt-get install xdotool)");
        string displayName = StartDisplay();
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = displayName, ["WAYLAND_DISPLAY"] = null };
        // A returning player: the walkthrough would halt the first run for its own steps.
        using (var store = (IDisposable)KeyValueStoreFactory.Open(dataDir, Plankfall.Game.GameFiles.Identity))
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

            // A press that lands before the scene's first frame finds the game not yet taking input,
            // as it would a player's; on a loaded machine that frame can come late, so Space is
            // pressed again now and then. During a run it does nothing.
            Assert.True(WaitUntil(() => GameOvers() >= 1, () => TapKey(xdotool!, displayName, window, "space")), "the first run never ended");
            // Enter presses the focused Play Again.
            TapKey(xdotool!, displayName, window, "Return");
            Assert.True(WaitUntil(() => Resets() > resetsAtStart), "Play Again was not pressed");
            Assert.True(WaitUntil(() => GameOvers() >= 2, () => TapKey(xdotool!, displayName, window, "space")), "the second run never ended");
        }
        finally
        {
            Terminate(program);
        }
        var result = DesktopProgram.WaitFor(program, ProgramTimeout);
        output.WriteLine(result.Stderr);
        Assert.Equal(0, result.ExitCode);
        Assert.DoesNotContain(LogLines(logPath), line => line.Contains("[ERROR]", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void The_window_comes_back_where_it_was_on_a_monitor_that_is_there_and_the_command_line_wins()
    {
        string displayName = StartDisplay();
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = displayName, ["WAYLAND_DISPLAY"] = null };
        string logPath = Path.Combine(dataDir, "plankfall.log");
        // Last closed on a monitor that is no longer there.
        WriteStore(new() { ["settings.window.x"] = 5000, ["settings.window.y"] = 3000, ["settings.window.width"] = 600, ["settings.window.height"] = 900 });

        var first = DesktopProgram.Run(["--data-dir", dataDir, "--quit-after", "3", "--mute"], ProgramTimeout, environment);
        Assert.Equal(0, first.ExitCode);
        // Centred on the one screen of 1280 × 1024, at its remembered size, and remembered so.
        Assert.Contains(LogLines(logPath), l => l.EndsWith("WindowMemory: the remembered window (5000,3000 600 × 900) did not fit a monitor; placed at 340,62 600 × 900", StringComparison.Ordinal));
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

        // The window opens from the copy of its settings the last close left; when the store says
        // otherwise (changed since, or the copy left stale by a crash), the store wins.
        string hint = Path.Combine(dataDir, "window-hint.txt");
        Assert.Contains("window=", File.ReadAllText(hint), StringComparison.Ordinal);
        WriteStore(new() { ["settings.fullscreen"] = 0, ["settings.window.width"] = 500, ["settings.window.height"] = 800 });
        var fourth = DesktopProgram.Run(["--data-dir", dataDir, "--quit-after", "3", "--mute"], ProgramTimeout, environment);
        Assert.Equal(0, fourth.ExitCode);
        Assert.Equal((500, 800), ReadPlacement() is var (_, _, w2, h2) ? (w2, h2) : default);
        Assert.Contains(",500,800", File.ReadAllText(hint), StringComparison.Ordinal);
        Assert.DoesNotContain(LogLines(logPath), line => line.Contains("[ERROR]", StringComparison.Ordinal));
    }

    [SkippableTheory]
    // A stored place and size no window can have (an edited or damaged store), and where the window opens instead on the one screen of 1280 × 1024.
    [InlineData(100, 50, 540, -960, 100, 50, 540, 960)]
    [InlineData(100, 50, 0, 0, 100, 50, 540, 960)]
    [InlineData(int.MinValue, int.MaxValue, 600, 900, 340, 62, 600, 900)]
    [InlineData(0, 0, int.MaxValue, 100_000, 0, 0, 1280, 1024)]
    [InlineData(20, 30, 10, 10, 20, 30, 180, 320)]
    public void A_stored_window_that_cannot_be_opens_one_that_fits_the_monitor_and_remembers_that(int x, int y, int width, int height, int ex, int ey, int ew, int eh)
    {
        string displayName = StartDisplay();
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = displayName, ["WAYLAND_DISPLAY"] = null };
        WriteStore(new() { ["settings.window.x"] = x, ["settings.window.y"] = y, ["settings.window.width"] = width, ["settings.window.height"] = height });

        var result = DesktopProgram.Run(["--data-dir", dataDir, "--quit-after", "2", "--mute"], ProgramTimeout, environment);
        output.WriteLine(result.Stderr);

        Assert.Equal(0, result.ExitCode);
        Assert.Contains(LogLines(LogPath), l => l.EndsWith($"did not fit a monitor; placed at {ex},{ey} {ew} × {eh}", StringComparison.Ordinal));
        Assert.Equal((ex, ey, ew, eh), ReadPlacement());
        Assert.DoesNotContain(LogLines(LogPath), line => line.Contains("[ERROR]", StringComparison.Ordinal));
    }

    [SkippableTheory]
    [InlineData("/dev/full", "FrameLog: cannot write the frame log /dev/full (No space left on device")]
    [InlineData("pipe", "took no lines in time (a pipe that nobody reads?)")]
    public void A_frame_log_that_takes_nothing_is_a_warning_and_the_game_closes_when_asked(string frameLog, string warning)
    {
        string displayName = StartDisplay();
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = displayName, ["WAYLAND_DISPLAY"] = null };
        if (frameLog == "pipe")
        {
            frameLog = Path.Combine(dataDir, "frames.pipe");
            using var mkfifo = Process.Start("mkfifo", [frameLog]);
            mkfifo.WaitForExit();
        }

        var result = DesktopProgram.Run(["--data-dir", dataDir, "--quit-after", "2", "--mute", "--frame-log", frameLog], ProgramTimeout, environment);
        output.WriteLine(result.Stderr);

        Assert.Equal(0, result.ExitCode);
        string[] log = File.ReadAllLines(LogPath);
        Assert.Contains(log, l => l.EndsWith("[INFO] DesktopHost: closing after 2 s as asked on the command line", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("[WARN] ", StringComparison.Ordinal) && l.Contains(warning, StringComparison.Ordinal));
        Assert.DoesNotContain(log, line => line.Contains("[ERROR]", StringComparison.Ordinal));
    }

    // SIGTERM closes the game as closing its window does.
    private static void Terminate(Process program)
    {
        using var term = Process.Start("kill", ["-TERM", program.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        term?.WaitForExit();
    }

    private void WriteStore(Dictionary<string, int> values)
    {
        using var store = (IDisposable)KeyValueStoreFactory.Open(dataDir, Plankfall.Game.GameFiles.Identity);
        foreach (var (key, value) in values) ((IKeyValueStore)store).SetInt(key, value);
    }

    private (int, int, int, int) ReadPlacement()
    {
        using var store = (IDisposable)KeyValueStoreFactory.Open(dataDir, Plankfall.Game.GameFiles.Identity);
        var kv = (IKeyValueStore)store;
        return (kv.GetInt("settings.window.x"), kv.GetInt("settings.window.y"), kv.GetInt("settings.window.width"), kv.GetInt("settings.window.height"));
    }

    private static List<string> LogLines(string path) => ProgramLog.Lines(path);

    private static bool WaitUntil(Func<bool> condition, Action? nudge = null) =>
        Poll.Until(condition, ProgramTimeout, TimeSpan.FromMilliseconds(200), nudge);

    private static string FindWindow(string xdotool, string displayName)
    {
        string id = "";
        WaitUntil(() => (id = Xdotool(xdotool, displayName, "search", "--name", "Plankfall").Trim().Split('\n')[^1]).Length > 0);
        Assert.NotEmpty(id);
        return id;
    }

    // Down and up at once, as a quick finger does: both usually land within one frame, which must still count.
    private static void TapKey(string xdotool, string displayName, string window, string key) =>
        Xdotool(xdotool, displayName, "keydown", "--window", window, key, "keyup", "--window", window, key);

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
        Assert.Contains($"[ERROR] DesktopHost: no window can be opened: {reason}", File.ReadAllText(LogPath));
    }

    [SkippableFact]
    public void A_screenshot_is_never_written_through_a_link_and_the_session_goes_on()
    {
        Skip.If(DesktopProgram.FindOnPath("xdotool") is null, "xdotool is not installed");
        string displayName = StartDisplay();
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = displayName, ["WAYLAND_DISPLAY"] = null };
        string folder = Path.Combine(dataDir, "screenshots");
        string elsewhere = Directory.CreateDirectory(Path.Combine(dataDir, "elsewhere")).FullName;
        Directory.CreateSymbolicLink(folder, elsewhere);

        // Closed once both presses are answered, however long a loaded machine takes for them.
        using var program = DesktopProgram.Start(["--data-dir", dataDir, "--quit-after", "120", "--mute"], environment);
        try
        {
            WaitForLogLine("[INFO] Scene loaded: GameScene");
            PressKey(displayName, "F12");
            WaitForLogLine($"[ERROR] WindowControls: the screenshot is not saved: the screenshot folder {folder} is refused: it is a link to {elsewhere}");
            Directory.Delete(folder);
            PressKey(displayName, "F12");
            WaitForLogLine("[INFO] WindowControls: screenshot saved to ");
        }
        finally
        {
            Terminate(program);
        }
        var result = DesktopProgram.WaitFor(program, ProgramTimeout);
        output.WriteLine(result.Stderr);

        Assert.Equal(0, result.ExitCode);
        Assert.Empty(Directory.EnumerateFileSystemEntries(elsewhere));
        string shot = Assert.Single(Directory.GetFiles(folder, "plankfall-*.png"));
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(shot)[..4]);
        Assert.Contains(File.ReadAllLines(LogPath), line => line.EndsWith("[INFO] DesktopHost: closed", StringComparison.Ordinal));
    }

    /// <summary>Starts a display of this test's own; skips the test where Xvfb is missing.</summary>
    private string StartDisplay()
    {
        string? xvfb = VirtualDisplay.Program;
        Skip.If(xvfb is null, "Xvfb is not installed (apt-get install xvfb xauth libgl1-mesa-dri)");
        display = VirtualDisplay.Start(xvfb);
        return display.Name;
    }

    private void WaitForLogLine(string part)
    {
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < LogLineTimeout)
        {
            if (File.Exists(LogPath) && ReadShared(LogPath).Contains(part, StringComparison.Ordinal)) return;
            Thread.Sleep(50);
        }
        throw new TimeoutException($"No log line with \"{part}\" in {LogLineTimeout.TotalSeconds} s");
    }

    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>Presses and releases <paramref name="key"/> in the game's window.</summary>
    private static void PressKey(string displayName, string key)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
        foreach (string arg in (string[])["search", "--sync", "--name", "^Plankfall$", "keydown", "--window", "%1", key, "sleep", "0.06", "keyup", "--window", "%1", key]) start.ArgumentList.Add(arg);
        start.Environment["DISPLAY"] = displayName;
        using var xdotool = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start.");
        string errors = xdotool.StandardError.ReadToEnd();
        if (!xdotool.WaitForExit(TimeSpan.FromSeconds(20))) xdotool.Kill();
        if (xdotool.ExitCode != 0) throw new InvalidOperationException($"xdotool failed: {errors}");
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
