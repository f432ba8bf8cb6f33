/*
 * Builds the desktop program, a native publish of it and the bare window, launches them as child
 * processes and turns their output, frame logs and /proc status into figures. Measure calls
 * Prepare first, because the rest needs the built paths and a display name; LaunchFigures then
 * times alternating launches, and HitchAndMemoryFigures plays whole runs through xdotool. The
 * measured programs are set up by Start, which redirects both streams, and ended by Stop, with a
 * kill in a finally block behind it. Failures travel upwards as strings, nulls or NaN to the
 * figure they spoil. One display serves both groups of launches and is disposed after them.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Plankfall.Engine;
using Plankfall.Game;

namespace Plankfall.Bench;

/// <summary>
/// The real program in a real window (under its own Xvfb where there is no display), held
/// against the bare Raylib-cs program in <c>bench/BareWindow</c> that opens the same window:
/// launch to the first frame, peak resident memory, and every frame's length from launch
/// through the game scene's appearance, the first run, its game over and a reset.
/// </summary>
internal static partial class WindowBench
{
    /// <summary>
    /// The Linux number of the signal that asks a process to end itself; Process.Kill would send
    /// SIGKILL, which leaves a program no chance to close its files.
    /// </summary>
    private const int Sigterm = 15;
    /// <summary>
    /// Also bounds the wait for the game scene in PlayFirstRun and for the bare window's first line
    /// in PeakOfBare.
    /// </summary>
    private static readonly TimeSpan FirstFrameTimeout = TimeSpan.FromSeconds(30);
    /// <summary>
    /// How long Stop lets a program react to SIGTERM before it is killed.
    /// </summary>
    private static readonly TimeSpan ExitTimeout = TimeSpan.FromSeconds(20);

    /// <summary>A run nobody steers ends when the view leaves the ball behind; past this the launch is cut short.</summary>
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(45);

    /// <summary>
    /// Native is null when the publish failed or left no executable. NativeFailure is set in the
    /// first case alone, so readers need a fallback text for the second.
    /// </summary>
    private sealed record Programs(string Repository, string Desktop, string Bare, string? Native, string? NativeFailure);

    /// <summary>
    /// Either both groups of figures run on a prepared display, or the three names are reported as
    /// unmeasured with the same reason.
    /// </summary>
    public static void Measure(Figures figures, bool quick)
    {
        // HitchAndMemoryFigures derives the native program's figure names from these texts by
        // replacing "longest frame" and "desktop program". Rewording those parts would leave the
        // native figures under the desktop program's names.
        const string Launch = "launch to the first frame, desktop program against a bare Raylib window";
        const string Memory = "peak resident memory, desktop program against a bare Raylib window";
        const string Hitch = "longest frame over 5 launches, launch through the first run, its game over and a reset";
        // The failure text is tested first because programs can be set even when the display step
        // fails. On the failure path no display server is left running, so returning without
        // Dispose leaves nothing behind.
        var failure = Prepare(out var programs, out var display);
        if (failure is not null || programs is null)
        {
            foreach (string name in new[] { Launch, Memory, Hitch }) figures.Unmeasured(name, failure ?? "not prepared");
            return;
        }
        try
        {
            Console.WriteLine($"  (windows open on display {display.Name})");
            // Laid over the inherited environment of the launched programs and of xdotool, so that
            // the input goes to the display on which the windows open.
            var environment = new Dictionary<string, string> { ["DISPLAY"] = display.Name };
            LaunchFigures(figures, Launch, programs, environment);
            HitchAndMemoryFigures(figures, Hitch, Memory, programs, environment, quick);
        }
        finally
        {
            display.Dispose();
        }
    }

    private static void LaunchFigures(Figures figures, string name, Programs programs, Dictionary<string, string> environment)
    {
        // Ten launches of each program; the medians are compared, so one slow launch does not
        // decide the ratio.
        const int Pairs = 10;
        string dataDir = Directory.CreateTempSubdirectory("plankfall-bench-launch-").FullName;
        try
        {
            var desktop = new List<double>();
            var bare = new List<double>();
            var native = new List<double>();
            // A returning player's data folder: the store is there already, as on every launch but the first.
            string[] gameArgs = ["--data-dir", dataDir, "--frame-log", "/dev/stdout"];
            // An untimed launch that lets the program create its store in the folder. Its result
            // is dropped: if the program cannot start, the first timed launch below reports it.
            FirstFrame("dotnet", [programs.Desktop, .. gameArgs], environment, out _);
            for (int i = 0; i < Pairs; i++)
            {
                // Taking turns, so whatever else the machine does hits both alike.
                desktop.Add(FirstFrame("dotnet", [programs.Desktop, .. gameArgs], environment, out string? error) ?? throw new InvalidOperationException(error));
                // A desktop or bare launch without a first frame throws, and the catch below turns
                // that into an unmeasured figure: without both programs there is no ratio.
                bare.Add(FirstFrame("dotnet", [programs.Bare], environment, out error) ?? throw new InvalidOperationException(error));
                // A failed native launch is skipped instead of thrown, so the desktop figure
                // survives it. The native median may therefore rest on fewer than ten launches,
                // which is why its label prints native.Count.
                if (programs.Native is not null && FirstFrame(programs.Native, gameArgs, environment, out _) is double ms) native.Add(ms);
            }
            double bareMs = Median(bare);
            // A ratio of medians rather than a time, so the limit does not depend on how fast the
            // machine is: 540 ms against 450 ms gives 1.2.
            figures.Below(name, Median(desktop) / bareMs, "×", 1.2, orEqual: true);
            figures.Info($"  desktop program (dotnet plankfall.dll), median of {Pairs}", Median(desktop), "ms");
            figures.Info($"  bare Raylib window (dotnet bare-window.dll), median of {Pairs}", bareMs, "ms");
            if (native.Count > 0)
            {
                figures.Below("launch to the first frame, published native program against a bare Raylib window", Median(native) / bareMs, "×", 1.2, orEqual: true);
                figures.Info($"  published native program (dotnet publish -r linux-x64), median of {native.Count}", Median(native), "ms");
            }
            else
            {
                figures.Unmeasured("launch to the first frame, published native program against a bare Raylib window", programs.NativeFailure ?? "it did not start");
            }
        }
        catch (InvalidOperationException e)
        {
            figures.Unmeasured(name, e.Message);
        }
        finally
        {
            // Reached after FirstFrame has stopped or killed its process, so the folder goes once
            // the launches that used it are over.
            Directory.Delete(dataDir, recursive: true);
        }
    }

    private static void HitchAndMemoryFigures(Figures figures, string hitchName, string memoryName, Programs programs,
        Dictionary<string, string> environment, bool quick)
    {
        // Without xdotool nobody can start the run, and the memory figure is taken from the same
        // played launches, so both are given up together.
        string? xdotool = Child.FindOnPath("xdotool");
        if (xdotool is null)
        {
            figures.Unmeasured(hitchName, "xdotool is missing (apt-get install xdotool): it plays the first run");
            figures.Unmeasured(memoryName, "measured over the same launches");
            return;
        }
        var bareMemory = new List<double>();
        for (int i = 0; i < 3; i++)
        {
            // A failed launch becomes NaN, which Median leaves out. Two good launches of three
            // still give a peak; three failures give NaN.
            bareMemory.Add(PeakOfBare(programs.Bare, environment, TimeSpan.FromSeconds(quick ? 3 : 6)) ?? double.NaN);
        }
        double barePeak = Median(bareMemory);

        // The prefix is what stands before the game's own arguments: the dll for the dotnet host,
        // nothing for the native executable.
        PlayedLaunches("desktop program (dotnet plankfall.dll)", "dotnet", [programs.Desktop], hitchName, memoryName);
        if (programs.Native is not null)
        {
            PlayedLaunches("published native program", programs.Native, [], hitchName.Replace("longest frame", "published native program, longest frame", StringComparison.Ordinal),
                memoryName.Replace("desktop program", "published native program", StringComparison.Ordinal));
        }
        figures.Info("  bare Raylib window, median of 3", barePeak, "MB");

        // Uses the enclosing method's environment, xdotool path and barePeak, so barePeak has to
        // be worked out before the first call.
        void PlayedLaunches(string what, string program, string[] prefix, string hitch, string memory)
        {
            var launches = new List<PlayedLaunch>();
            for (int i = 0; i < 5; i++)
            {
                // One failed launch of the five gives up both figures for this program, even if
                // earlier launches succeeded; a partial set is not reported.
                var launch = PlayFirstRun(program, prefix, environment, xdotool);
                if (launch.Failure is not null)
                {
                    figures.Unmeasured(hitch, launch.Failure);
                    figures.Unmeasured(memory, launch.Failure);
                    return;
                }
                launches.Add(launch);
            }
            // The first entry of a launch is left out because its length holds the start-up time,
            // which LaunchFigures measures. PlayFirstRun returns at least two frames on success,
            // so the list is not empty when Max runs.
            var frames = launches.SelectMany(l => l.Frames.Skip(1)).ToList();
            figures.Below(hitch, frames.Max(f => f.Length), "ms", 20, orEqual: true);
            figures.Info("  frames over 20 ms, of all frames of the 5 launches", frames.Count(f => f.Length > 20), $"of {frames.Count:N0}");
            figures.Info("  longest game's own part of a frame (input, step, draw calls; before the display and the frame pacing)", frames.Max(f => f.Work), "ms");
            figures.Info("  median frame", Median(frames.Select(f => f.Length).ToList()), "ms");
            // Launches cut short by RunTimeout still count in the figures above; this number shows
            // how many of the five covered the game over and the reset.
            figures.Info("  launches whose first run ended and was reset within the time allowed", launches.Count(l => l.GameOverSeen), "of 5");
            foreach (var (launch, i) in launches.Select((l, i) => (l, i)))
            {
                // Frame numbers count from 1 and the first frame is skipped, so index 0 here is
                // frame 2; hence n + 2.
                var worst = launch.Frames.Skip(1).Select((f, n) => (f, n: n + 2)).MaxBy(x => x.f.Length);
                Console.WriteLine($"  launch {i + 1}: {launch.Frames.Count} frames, first frame after {launch.Frames[0].Length:0} ms, longest frame {worst.f.Length:0.0} ms (frame {worst.n}, game's part {worst.f.Work:0.0} ms)");
            }
            double peak = Median(launches.Select(l => l.PeakMegabytes).ToList());
            figures.Below(memory, peak / barePeak, "×", 1.25, orEqual: true);
            figures.Info($"  {what} through its first run, median of 5", peak, "MB");
        }
    }

    /// <summary>
    /// One line of the frame log, in milliseconds: the whole frame, and the game's own part of it.
    /// </summary>
    private sealed record Frame(double Length, double Work);

    /// <summary>
    /// With Failure null, Frames holds at least two entries. With Failure set, the list is empty
    /// and the other values mean nothing. GameOverSeen being false is not a failure.
    /// </summary>
    private sealed record PlayedLaunch(List<Frame> Frames, double PeakMegabytes, bool GameOverSeen, string? Failure);

    /// <summary>
    /// One launch of the game for a returning player: the run is started by a click once the game
    /// scene shows, nobody steers, the game-over dialog's default button (Enter) plays again, and
    /// the game is closed a little after. The program itself logs every frame.
    /// </summary>
    private static PlayedLaunch PlayFirstRun(string program, string[] prefix, Dictionary<string, string> environment, string xdotool)
    {
        string dataDir = Directory.CreateTempSubdirectory("plankfall-bench-run-").FullName;
        // The log goes to a file here, unlike the launch figures, where it goes to stdout and its
        // first line marks the first frame.
        string frameLog = Path.Combine(dataDir, "frames.txt");
        try
        {
            // Has to happen before the start, so that the program finds the walkthrough marked as
            // done when it reads its store.
            ReturningPlayer(dataDir);
            var start = Start(program, [.. prefix, "--data-dir", dataDir, "--frame-log", frameLog], environment);
            using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
            // Two copies of stderr: WaitForLine takes lines out of this one as it searches, while
            // seen keeps them for the failure text. Both are concurrent collections because the
            // handler below runs on another thread.
            var lines = new System.Collections.Concurrent.BlockingCollection<string>();
            var seen = new System.Collections.Concurrent.ConcurrentQueue<string>();
            process.ErrorDataReceived += (_, e) =>
            {
                // Null marks the end of the stream and is not a line.
                if (e.Data is null) return;
                lines.Add(e.Data);
                seen.Enqueue(e.Data);
            };
            process.BeginErrorReadLine();
            // Nobody reads this output, but it has to be drained: a child blocks on writing once
            // the pipe is full.
            _ = process.StandardOutput.ReadToEndAsync();
            bool gameOver = false;
            try
            {
                // The scene line comes before anything else, because a tap sent earlier would not
                // reach the game scene. The wait also consumes the lines before it.
                if (!WaitForLine(lines, "Scene loaded: " + PlankfallGame.GameScene, FirstFrameTimeout)) return Failed(process, "the game scene did not load; the program's last lines: " + string.Join(" / ", seen.TakeLast(3)));
                string? window = WindowOf(xdotool, process.Id, environment);
                if (window is null) return Failed(process, "xdotool found no window of the game");
                Thread.Sleep(500);
                // A tap low on the left half starts the run, as a player's first touch does.
                Xdotool(xdotool, environment, "mousemove", "--window", window, "270", "800", "mousedown", "1");
                // Holds the button down for 80 ms, about five frames at 60 frames a second, so a
                // program that polls input once a frame can see the press.
                Thread.Sleep(80);
                Xdotool(xdotool, environment, "mouseup", "1");
                // Running into the timeout is not an error: the launch goes on to be measured,
                // without the reset.
                gameOver = WaitForLine(lines, GameManager.LeaderboardResultLog, RunTimeout);
                if (gameOver)
                {
                    Thread.Sleep(800);
                    Xdotool(xdotool, environment, "keydown", "--window", window, "Return");
                    Thread.Sleep(80);
                    Xdotool(xdotool, environment, "keyup", "--window", window, "Return");
                    // Leaves time for frames after the reset, so that the reset's own long frames
                    // are in the log.
                    Thread.Sleep(1500);
                }
                // Has to be read while the process lives, since its /proc entry goes with it.
                double peak = PeakResidentMegabytes(process.Id);
                // The program is ended before its log is read, so the file is no longer growing
                // and what the program writes on closing is in it.
                Stop(process);
                var frames = File.ReadLines(frameLog).Select(ParseFrame).Where(f => f is not null).Select(f => f!).ToList();
                // Two is the least PlayedLaunches can use, since it drops the first frame and
                // takes the longest of the rest.
                if (frames.Count < 2) return new PlayedLaunch([], 0, false, "the frame log is empty");
                return new PlayedLaunch(frames, peak, gameOver, null);
            }
            finally
            {
                // Catches the paths that did not get to Stop, such as an exception. This inner
                // block runs before the folder is deleted, so the program is not left writing into
                // it.
                if (!process.HasExited) process.Kill();
            }
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>
    /// Stops the program and wraps the reason, so that a failing step in PlayFirstRun is a single
    /// return.
    /// </summary>
    private static PlayedLaunch Failed(Process process, string why)
    {
        Stop(process);
        return new PlayedLaunch([], 0, false, why);
    }

    /// <summary>
    /// Expects two numbers parted by a space, written with a decimal point: "16.70 3.20" splits at
    /// index 5 into a length of 16.70 and work of 3.20. A line without a space, with one at the
    /// start, or with text that is not a number gives null, and the caller drops it.
    /// </summary>
    private static Frame? ParseFrame(string line)
    {
        int space = line.IndexOf(' ', StringComparison.Ordinal);
        if (space <= 0) return null;
        return double.TryParse(line.AsSpan(0, space), NumberStyles.Float, CultureInfo.InvariantCulture, out double length)
            && double.TryParse(line.AsSpan(space + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out double work)
            ? new Frame(length, work)
            : null;
    }

    /// <summary>The walkthrough done, as for anyone who has played before: the first run is a plain run.</summary>
    private static void ReturningPlayer(string dataDir)
    {
        var store = KeyValueStoreFactory.Open(dataDir, GameFiles.Identity);
        // The same key and store identity as the game's, so the program reads this value as its
        // own. The store is disposed next, where it can be, before the program opens the folder.
        store.SetInt(TutorialManager.IS_TUTORIAL_COMPLETED_KEY, 1);
        (store as IDisposable)?.Dispose();
    }

    /// <summary>
    /// Waits for the first line on stdout, lets the window run for the given span, then reads the
    /// peak while the process still lives. Null means it did not start or wrote nothing in time.
    /// </summary>
    private static double? PeakOfBare(string bare, Dictionary<string, string> environment, TimeSpan span)
    {
        var start = Start("dotnet", [bare], environment);
        using var process = Process.Start(start);
        if (process is null) return null;
        _ = process.StandardError.ReadToEndAsync();
        try
        {
            var line = process.StandardOutput.ReadLineAsync();
            if (!line.Wait(FirstFrameTimeout)) return null;
            Thread.Sleep(span);
            double peak = PeakResidentMegabytes(process.Id);
            Stop(process);
            return peak;
        }
        finally
        {
            if (!process.HasExited) process.Kill();
        }
    }

    /// <summary>Milliseconds from just before the process is started to its first line on stdout, which both programs write once their first frame is shown.</summary>
    private static double? FirstFrame(string program, string[] arguments, Dictionary<string, string> environment, out string? error)
    {
        error = null;
        var start = Start(program, arguments, environment);
        // Taken before Process.Start, so the cost of creating the process and loading its runtime
        // is part of the figure.
        long launched = Stopwatch.GetTimestamp();
        using var process = Process.Start(start);
        if (process is null)
        {
            error = $"{program} did not start";
            return null;
        }
        var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // Keeps stderr flowing and remembers it, so a launch that shows no frame can be explained
        // by its last three lines.
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) errors.Enqueue(e.Data); };
        process.BeginErrorReadLine();
        try
        {
            var line = process.StandardOutput.ReadLineAsync();
            // Two ways to fail: no line within the timeout, or a null line because the program
            // closed its output without writing one.
            if (!line.Wait(FirstFrameTimeout) || line.Result is null)
            {
                error = $"{Path.GetFileName(arguments.FirstOrDefault() ?? program)} showed no first frame within {FirstFrameTimeout.TotalSeconds:0} s; its last lines: {string.Join(" / ", errors.TakeLast(3))}";
                return null;
            }
            // The time is fixed before the program is stopped, so shutting down is not counted.
            double ms = Stopwatch.GetElapsedTime(launched).TotalMilliseconds;
            // The frame log may go on writing to this pipe; draining it keeps the program from
            // blocking before it handles SIGTERM.
            _ = process.StandardOutput.ReadToEndAsync();
            Stop(process);
            return ms;
        }
        finally
        {
            if (!process.HasExited) process.Kill();
        }
    }

    /// <summary>Both streams are taken, so the programs' logs stay out of the figures; callers drain what they do not read.</summary>
    private static ProcessStartInfo Start(string program, IEnumerable<string> arguments, Dictionary<string, string> environment)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string argument in arguments) start.ArgumentList.Add(argument);
        // Added to the inherited variables, replacing those of the same name. UseShellExecute has
        // to be false for this and for the redirected streams.
        foreach (var (key, value) in environment) start.Environment[key] = value;
        // With a Wayland session in sight a program could open its window there instead of on the
        // X display, where xdotool would not find it.
        start.Environment.Remove("WAYLAND_DISPLAY");
        return start;
    }

    /// <summary>Ends the program as closing its window does (SIGTERM), and waits for it.</summary>
    private static void Stop(Process process)
    {
        if (process.HasExited) return;
        // The return value is dropped: the process may have ended since the check above, and the
        // wait below settles both cases.
        _ = Kill(process.Id, Sigterm);
        if (!process.WaitForExit(ExitTimeout)) process.Kill();
    }

    /// <summary>
    /// Takes lines in order and discards those that do not match, so a later call sees only what
    /// came after the last match. Waiting in slices of 100 ms lets the timeout be checked while the
    /// program is silent.
    /// </summary>
    private static bool WaitForLine(System.Collections.Concurrent.BlockingCollection<string> lines, string text, TimeSpan timeout)
    {
        var until = Stopwatch.StartNew();
        while (until.Elapsed < timeout)
        {
            if (lines.TryTake(out string? line, TimeSpan.FromMilliseconds(100)) && line.Contains(text, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    /// <summary>
    /// Asks up to 50 times, 100 ms apart, so at least five seconds pass before it gives up with
    /// null. Of several ids it takes the last: "41\n42\n" gives "42".
    /// </summary>
    private static string? WindowOf(string xdotool, int pid, Dictionary<string, string> environment)
    {
        for (int i = 0; i < 50; i++)
        {
            string found = Xdotool(xdotool, environment, "search", "--pid", pid.ToString(CultureInfo.InvariantCulture)).Trim();
            string? last = found.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
            if (last is not null) return last;
            Thread.Sleep(100);
        }
        return null;
    }

    /// <summary>
    /// Runs one xdotool command to its end, so successive calls arrive in order. The exit code is
    /// not looked at; a command that fails or finds nothing usually shows as empty output, which
    /// WindowOf treats as no window yet.
    /// </summary>
    private static string Xdotool(string xdotool, Dictionary<string, string> environment, params string[] arguments)
    {
        var start = Start(xdotool, arguments, environment);
        using var process = Process.Start(start);
        if (process is null) return "";
        string output = process.StandardOutput.ReadToEnd();
        _ = process.StandardError.ReadToEnd();
        process.WaitForExit();
        return output;
    }

    /// <summary>
    /// VmHWM is the kernel's high-water mark of resident memory in kB, so one reading late in the
    /// run covers its earlier peaks. "VmHWM: 204800 kB" gives 204800 / 1024 = 200. If the line is
    /// missing the result is NaN, which Median ignores.
    /// </summary>
    private static double PeakResidentMegabytes(int pid)
    {
        foreach (string line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (!line.StartsWith("VmHWM:", StringComparison.Ordinal)) continue;
            return double.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024;
        }
        return double.NaN;
    }

    /// <summary>
    /// Drops NaN and infinities, then takes the middle value, or the upper of the two middle ones:
    /// 1, 2, 3, 4 gives index 2, which is 3. With nothing finite left the result is NaN.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Where(double.IsFinite).Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted[sorted.Length / 2];
    }

    // ---- the programs and the display ----

    private static string? Prepare(out Programs? programs, out VirtualDisplay display)
    {
        // Both results are set before the first return: programs stays null until the builds are
        // through, and display is an object on each path.
        programs = null;
        display = new VirtualDisplay(null, Environment.GetEnvironmentVariable("DISPLAY") ?? "");
        if (!OperatingSystem.IsLinux()) return "the window figures read Linux's process status and need X11";
        string? repository = Repository();
        if (repository is null) return "the repository (Plankfall.slnx) was not found above the benchmark";
        string desktopProject = Path.Combine(repository, "desktop", "Plankfall.Desktop.csproj");
        string bareProject = Path.Combine(repository, "bench", "BareWindow", "BareWindow.csproj");
        foreach (string project in new[] { desktopProject, bareProject })
        {
            // Building happens here, before any launch, so no compile time gets into a figure.
            // Dotnet returns null on success, so a non-null result is the error text.
            if (Dotnet(repository, "build", project, "-c", "Release", "-v", "q", "-nologo") is { } failed) return $"building {Path.GetFileName(project)} failed: {failed}";
        }
        string nativeDir = Path.Combine(repository, "bench", "bin", "native");
        // A failed publish does not end the preparation. The reason is carried in Programs and
        // shown beside the native figure, while the desktop figures go ahead.
        string? nativeFailure = Dotnet(repository, "publish", desktopProject, "-c", "Release", "-r", "linux-x64", "-o", nativeDir, "-v", "q", "-nologo");
        string native = Path.Combine(nativeDir, "plankfall");
        // These paths repeat the projects' output folders and assembly names; a new target
        // framework or assembly name has to be changed here too.
        programs = new Programs(repository,
            Path.Combine(repository, "desktop", "bin", "Release", "net10.0", "plankfall.dll"),
            Path.Combine(repository, "bench", "BareWindow", "bin", "Release", "net10.0", "bare-window.dll"),
            nativeFailure is null && File.Exists(native) ? native : null,
            nativeFailure is null ? null : $"the native publish failed: {nativeFailure}");
        // A display from the session is used as it is; a server is started when DISPLAY is unset
        // or empty.
        if (display.Name.Length > 0) return null;
        string? xvfb = Child.FindOnPath("Xvfb");
        if (xvfb is null) return "no DISPLAY and no Xvfb (apt-get install xvfb xauth libgl1-mesa-dri)";
        display = VirtualDisplay.Start(xvfb);
        return display.Name.Length > 0 ? null : "Xvfb reported no display";
    }

    /// <summary>
    /// Climbs from the folder of the running benchmark towards the root and returns the first
    /// folder that holds the solution file, or null if there is none.
    /// </summary>
    internal static string? Repository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Plankfall.slnx"))) return dir.FullName;
        }
        return null;
    }

    /// <summary>Runs the dotnet command; none when it succeeded, else its last lines.</summary>
    internal static string? Dotnet(string workingDirectory, params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = workingDirectory };
        foreach (string argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start);
        if (process is null) return "dotnet did not start";
        // Stderr is read in the background while stdout is read to its end. Reading one after the
        // other could deadlock once the child fills the pipe nobody is reading.
        var errors = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode == 0) return null;
        // Stderr is appended after stdout, so if it has three lines or more, those are what the
        // caller sees.
        var last = (output + errors.Result).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).TakeLast(3);
        return string.Join(" / ", last);
    }

    /// <summary>The X display the windows open on: the session's own, or an Xvfb started for the benchmark and stopped after it.</summary>
    private sealed class VirtualDisplay(Process? server, string name) : IDisposable
    {
        /// <summary>
        /// In the form that DISPLAY takes, such as ":73". Empty means there is no display, which is
        /// what Prepare tests.
        /// </summary>
        public string Name { get; } = name;

        /// <summary>
        /// A display number of its own, well above those that tests and other tools pick with
        /// <c>-displayfd</c> (from 0 up), so two servers never race for one number.
        /// </summary>
        public static VirtualDisplay Start(string xvfb)
        {
            for (int number = 73; number < 100; number++)
            {
                // A lock file or a socket shows that the number is taken, so it is passed over
                // without starting a server.
                if (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}")) continue;
                var start = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                // With -displayfd the server writes the number once it accepts clients; -noreset keeps it
                // accepting them while the last program of one launch closes and the next one opens.
                foreach (string arg in new[] { $":{number}", "-noreset", "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) start.ArgumentList.Add(arg);
                var server = Process.Start(start);
                if (server is null) break;
                _ = server.StandardError.ReadToEndAsync();
                var ready = server.StandardOutput.ReadLineAsync();
                // The first line is the display number, so "73" becomes ":73". A timeout or an
                // ended stream falls through to the clean-up below, and the next number is tried.
                if (ready.Wait(TimeSpan.FromSeconds(20)) && !string.IsNullOrWhiteSpace(ready.Result)) return new VirtualDisplay(server, ":" + ready.Result.Trim());
                if (!server.HasExited) server.Kill();
                server.Dispose();
            }
            return new VirtualDisplay(null, "");
        }

        /// <summary>
        /// Does nothing for the session's own display, which has no server here. Otherwise it waits
        /// after the kill, so the server is gone on return.
        /// </summary>
        public void Dispose()
        {
            if (server is null) return;
            if (!server.HasExited) server.Kill();
            server.WaitForExit();
            server.Dispose();
        }
    }

    /// <summary>
    /// Process has no way to send SIGTERM, so libc is called directly. LibraryImport generates the
    /// body, which is why the method and its class are partial.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
