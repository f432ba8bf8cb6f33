/*
 * Starts the game, a store writer, a python3 lock holder or an X server as child processes, then
 * judges them from outside by exit status, stderr, the log file and the SQLite store. The tests
 * share one temporary folder field, which serves as the data folder and is deleted after the test.
 * Private helpers build the child processes, wait for a condition by polling, and read the store
 * back. Where a test depends on an earlier step, such as a lock being held or a scene being
 * loaded, it waits for a sign of that step before starting the next program.
 */
using Plankfall.Game;
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Plankfall.StoreWriter;
using Plankfall.Tests.Desktop;
using Xunit.Abstractions;

namespace Plankfall.Tests.Reliability;

/// <summary>
/// Faults that lie between processes: two programs on one data folder, a lock held by another
/// program, a signal from the terminal, a display without OpenGL, a closed or full stderr. Each
/// runs the real programs as processes of their own.
/// </summary>
public sealed class ProcessFaultTests(ITestOutputHelper output) : IDisposable
{
    private static readonly TimeSpan ProgramTimeout = TimeSpan.FromSeconds(60);

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees the lock, log
    /// or store of another.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("plankfall-processes-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// With neither variable set, a game that gets past the folder lock stops at opening its window
    /// and exits by itself. The message it ends with therefore tells how far it came.
    /// </summary>
    private static Dictionary<string, string?> NoDisplay => new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [SkippableFact]
    public void Two_writers_on_one_store_keep_every_sum_best_and_record_of_both()
    {
        Skip.If(OperatingSystem.IsWindows(), "the writers share the folder as two Unix processes");
        const int Writes = 240;
        // Both writers are started before either is waited for, so their writes can overlap;
        // waiting for the first before starting the second would test nothing shared.
        using (var first = StoreWriterProcess.Start(dir, 1, Writes))
        using (var second = StoreWriterProcess.Start(dir, 2, Writes))
        {
            Assert.True(first.WaitForExit(ProgramTimeout) == 0, first.Errors);
            Assert.True(second.WaitForExit(ProgramTimeout) == 0, second.Errors);
            // Writes are numbered from 0, so the last acknowledged one of 240 is 239.
            Assert.Equal(Writes - 1, first.LastAck);
            Assert.Equal(Writes - 1, second.LastAck);
        }

        var table = ReadTable(Path.Combine(dir, GameFiles.Identity.StoreFileName));
        // The shared sum grows at the indexes 3, 9, 15 and so on: 40 of the 240 in each writer. A
        // total below 80 steps means one writer overwrote an addition of the other.
        int sums = Enumerable.Range(0, Writes).Count(i => i % 6 == 3);
        Assert.Equal(2 * sums * WriteSequence.SumStep, table[WriteSequence.SumKey]);
        // The last index with remainder 4 is 238, so the best expected from the two runs is
        // 2000238, whichever writer finishes last.
        Assert.Equal(2 * 1_000_000 + Enumerable.Range(0, Writes).Last(i => i % 6 == 4), table[WriteSequence.BestKey]);
        foreach (int run in (int[])[1, 2])
        {
            // Indexes with remainder 2 stay in the table. One with remainder 0 is expected only
            // when the write five later falls outside the run: with 240 writes there is none, as
            // 234 + 5 is 239, but with 241 index 240 would count.
            var kept = Enumerable.Range(0, Writes).Where(i => i % 6 == 2 || i % 6 == 0 && i + 5 >= Writes);
            Assert.All(kept, i => Assert.Equal(i, table[WriteSequence.InsertedKey(run, i)]));
        }
    }

    [SkippableFact]
    public void A_second_game_on_a_held_folder_is_refused_naming_the_holder_and_a_killed_holder_blocks_nothing()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the holder takes a POSIX record lock");
        string? python = DesktopProgram.FindOnPath("python3");
        Skip.If(python is null, "python3 holds the lock in this test, and it is not installed");
        string lockFile = Path.Combine(dir, DataFolderLock.FileName);

        using (var holder = HoldLock(python, lockFile))
        {
            var refused = DesktopProgram.Run(["--data-dir", dir, "--mute"], ProgramTimeout, NoDisplay);

            Assert.Equal(1, refused.ExitCode);
            Assert.Contains($"[ERROR] DesktopHost: another copy of the game (process {holder.Id}) is running on the data folder {dir}; close it first", refused.Stderr);
            // The lock file alone in the folder shows that the refused copy left no log and no
            // store beside it.
            Assert.Equal([lockFile], Directory.GetFileSystemEntries(dir));
            holder.Kill();
            // The kernel drops a record lock when its process ends, so the wait makes sure the
            // lock is gone before the next game starts.
            holder.WaitForExit();
        }

        // The holder is gone and its process id stays in the file; the next game takes the folder.
        var next = DesktopProgram.Run(["--data-dir", dir, "--mute"], ProgramTimeout, NoDisplay);
        // Status 1 is also what a refusal gives, so the messages below are what tell the two
        // apart: reaching the display error without naming another copy means the lock was taken.
        Assert.Equal(1, next.ExitCode);
        Assert.Contains("[ERROR] DesktopHost: no window can be opened: DISPLAY is not set", next.Stderr);
        Assert.DoesNotContain("another copy", next.Stderr);
        Assert.True(File.Exists(Path.Combine(dir, "plankfall.log")));
    }

    [SkippableFact]
    public void A_running_game_refuses_a_second_copy_and_closes_in_order_on_a_hang_up()
    {
        string? xvfb = VirtualDisplay.Program;
        Skip.If(xvfb is null, "Xvfb is not installed (apt-get install xvfb xauth libgl1-mesa-dri)");
        // A program started with SIGHUP ignored (under nohup) keeps it ignored, so the game never hears it.
        Skip.If(IgnoresHangUp(), "the tests run with SIGHUP ignored (under nohup), and so would the game they start");
        using var display = VirtualDisplay.Start(xvfb);
        string log = Path.Combine(dir, "plankfall.log");
        var gameErrors = new System.Text.StringBuilder();
        using var game = StartGame(["--data-dir", dir, "--mute"], display.Name, gameErrors);
        // The message is built even when the assertion holds, so it must cope with a log that does
        // not exist yet. As a later argument it is evaluated after the wait, and so shows the
        // state at the end of it.
        string Said() => $"\nits log:\n{(File.Exists(log) ? File.ReadAllText(log) : "(none)")}\nits stderr:\n{Snapshot(gameErrors)}";
        Assert.True(WaitFor(() => File.Exists(log) && File.ReadAllText(log).Contains("Scene loaded: GameScene", StringComparison.Ordinal)),
            "the first game did not reach its game scene" + Said());

        // The second copy gets the same working display, so the held folder is what stops it, not
        // a missing screen.
        var second = DesktopProgram.Run(["--data-dir", dir, "--mute"], ProgramTimeout, new Dictionary<string, string?> { ["DISPLAY"] = display.Name });
        Assert.Equal(1, second.ExitCode);
        Assert.Contains($"another copy of the game (process {game.Id}) is running on the data folder {dir}", second.Stderr);

        // Process.Kill would end the game at once with no chance to close in order, so the signal
        // goes through the kill program.
        using (var hangUp = Process.Start("kill", ["-HUP", game.Id.ToString(CultureInfo.InvariantCulture)])) hangUp.WaitForExit();
        Assert.True(game.WaitForExit(ProgramTimeout), "the game did not close on SIGHUP" + Said());
        // The wait with a time limit can return before the redirected output has been handled;
        // this one, without a limit, also waits for the end of both streams.
        game.WaitForExit();
        output.WriteLine(File.ReadAllText(log));
        Assert.True(game.ExitCode == 0, $"the game ended with status {game.ExitCode}" + Said());
        string text = File.ReadAllText(log);
        Assert.Contains("[INFO] DesktopHost: closing on signal SIGHUP", text);
        Assert.EndsWith("[INFO] DesktopHost: closed", text.TrimEnd());
        // The refused copy wrote nothing: one start is logged, the first game's.
        Assert.Single(text.Split('\n'), line => line.Contains("DesktopHost: data folder", StringComparison.Ordinal));
        // The store was closed in order: its write-ahead log was folded back into the file.
        Assert.False(File.Exists(Path.Combine(dir, GameFiles.Identity.StoreFileName + "-wal")));
    }

    [SkippableFact]
    public void A_display_without_GLX_is_refused_with_a_clear_line_and_status_1()
    {
        string? xvfb = VirtualDisplay.Program;
        Skip.If(xvfb is null, "Xvfb is not installed (apt-get install xvfb xauth libgl1-mesa-dri)");
        // The server is started with its GLX extension turned off, so the display can be reached
        // but offers no OpenGL.
        using var display = VirtualDisplay.Start(xvfb, "-extension", "GLX");

        var result = DesktopProgram.Run(["--data-dir", dir, "--mute"], ProgramTimeout, new Dictionary<string, string?> { ["DISPLAY"] = display.Name });

        Assert.Equal(1, result.ExitCode);
        Assert.Contains($"[ERROR] DesktopHost: no window can be opened: the X display {display.Name} has no GLX extension", result.Stderr);
    }

    [SkippableTheory]
    [InlineData("2>&-")]
    [InlineData("2>/dev/full")]
    public void A_closed_or_full_stderr_ends_nothing_and_the_log_file_keeps_every_line(string redirect)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the shell redirections are POSIX ones");
        // The first exec has no command, so it changes the shell's own stderr; the second replaces
        // the shell with the program, which inherits that stderr and keeps the process id being
        // waited on.
        string command = $"exec {redirect}; exec \"$0\" \"$@\"";
        var start = new ProcessStartInfo("/bin/sh") { UseShellExecute = false, RedirectStandardOutput = true };
        // After -c and the command, sh takes the next argument as $0 and the rest as $@, so the
        // dotnet host is what gets executed and the program path is its first argument.
        foreach (string arg in (string[])["-c", command, DotnetHost(), DesktopProgram.ProgramPath, "--data-dir", dir, "--mute"]) start.ArgumentList.Add(arg);
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var program = Process.Start(start)!;
        // Stdout is drained before the wait, since a child that fills the pipe would block and not
        // exit.
        _ = program.StandardOutput.ReadToEnd();
        Assert.True(program.WaitForExit(ProgramTimeout));

        Assert.Equal(1, program.ExitCode);
        Assert.Contains("[ERROR] DesktopHost: no window can be opened: DISPLAY is not set", File.ReadAllText(Path.Combine(dir, "plankfall.log")));
    }

    /// <summary>A python3 process that holds the POSIX record lock on <paramref name="lockFile"/>, with its process id in it, until it is killed.</summary>
    private static Process HoldLock(string python, string lockFile)
    {
        // Mode a+ creates the file but does not empty it before the lock is held. The word held is
        // printed only after the process id is flushed, so a reader of that line can rely on both
        // the lock and the id.
        const string Script = "import fcntl, os, sys, time\n"
            + "f = open(sys.argv[1], 'a+')\n"
            + "fcntl.lockf(f, fcntl.LOCK_EX | fcntl.LOCK_NB)\n"
            + "f.truncate(0); f.write(str(os.getpid()) + '\\n'); f.flush()\n"
            + "print('held', flush=True)\n"
            + "time.sleep(600)\n";
        var start = new ProcessStartInfo(python) { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (string arg in (string[])["-c", Script, lockFile]) start.ArgumentList.Add(arg);
        var holder = Process.Start(start)!;
        // If the script fails to get the lock, its output ends and ReadLine gives null, which
        // fails the test here instead of later.
        Assert.Equal("held", holder.StandardOutput.ReadLine());
        return holder;
    }

    private static string Snapshot(System.Text.StringBuilder text)
    {
        // The builder is its own lock: the stderr handler appends on another thread while the test
        // may be reading.
        lock (text) return text.ToString();
    }

    private static Process StartGame(string[] args, string displayName, System.Text.StringBuilder errors)
    {
        var start = new ProcessStartInfo(DotnetHost()) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(DesktopProgram.ProgramPath);
        foreach (string arg in args) start.ArgumentList.Add(arg);
        start.Environment["DISPLAY"] = displayName;
        start.Environment.Remove("WAYLAND_DISPLAY");
        var game = Process.Start(start)!;
        // The output is thrown away but must still be read, or a full pipe would stall the game.
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, e) =>
        {
            lock (errors) errors.AppendLine(e.Data);
        };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        return game;
    }

    private static bool IgnoresHangUp()
    {
        // SigIgn is a hexadecimal mask in which signal n has bit n - 1. SIGHUP is signal 1, so a
        // mask ending in 1 means ignored, while 1000 (signal 13 alone) does not.
        string? ignored = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return ignored is not null && (Convert.ToUInt64(ignored["SigIgn:".Length..].Trim(), 16) & 1UL) != 0;
    }

    private static bool WaitFor(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        // The condition is tried before the first sleep, so one that already holds costs no delay;
        // when time runs out the result is false and the caller words the failure.
        while (clock.Elapsed < ProgramTimeout)
        {
            if (condition()) return true;
            Thread.Sleep(50);
        }
        return false;
    }

    private static Dictionary<string, int> ReadTable(string path)
    {
        var table = new Dictionary<string, int>(StringComparer.Ordinal);
        // Read-only mode makes a missing store an error instead of creating an empty one, and
        // without pooling the file is closed on dispose, before the folder is deleted.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, value FROM kv;";
        using var reader = command.ExecuteReader();
        while (reader.Read()) table[reader.GetString(0)] = reader.GetInt32(1);
        return table;
    }

    private static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host)) return host;
        string? self = Environment.ProcessPath;
        // The current process is used only if it is dotnet itself: /usr/bin/dotnet is returned as
        // it is, whereas a test runner with its own executable falls back to the dotnet found on
        // the PATH.
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
