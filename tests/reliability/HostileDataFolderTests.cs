/*
 * Plants pipes, links, oversized files, a full disk or folders with other owners and modes where
 * the game keeps its data, then checks what the game does about them. Some tests call the sign-in,
 * the store factory or the replay shelf directly; others run the desktop program as a process and
 * judge it by exit code and stderr. xUnit builds a new instance for each case, so each starts with
 * two fresh temporary folders: dir stands for the data folder, outside holds what links lead to.
 * Work that might block on a pipe runs on a background thread or in a process given a time limit.
 * Cases that need Linux, root or Xvfb skip themselves where it is missing.
 */
using Plankfall.Game;
using System.Diagnostics;
using System.Runtime.Versioning;
using Plankfall.Tests.Desktop;

namespace Plankfall.Tests.Reliability;

/// <summary>
/// A data folder set up to make the game hang, write where it should not, or carry a name that
/// means harm: the player file as a pipe or a link, links in place of the files the game writes,
/// and folders others could change. The game starts quickly every time, writes through no link,
/// and says what it refused.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class HostileDataFolderTests : IDisposable
{
    /// <summary>
    /// Also bounds the program runs that have no display and the closing of the replay shelf, not
    /// only signing in.
    /// </summary>
    private static readonly TimeSpan SignInTimeout = TimeSpan.FromSeconds(20);
    // A window launch on a loaded machine; a game that waits on a planted file is killed at it, and fails.
    private static readonly TimeSpan WindowRunTimeout = TimeSpan.FromSeconds(90);
    /// <summary>
    /// Written to the victim file first and compared at the end, so a write that went through a
    /// link shows as a changed text.
    /// </summary>
    private const string VictimText = "export PATH=/usr/bin\n";

    private readonly string dir = Directory.CreateTempSubdirectory("plankfall-folder-").FullName;
    private readonly string outside = Directory.CreateTempSubdirectory("plankfall-outside-").FullName;

    private string PlayerFile => Path.Combine(dir, "player.txt");
    private string Victim => Path.Combine(outside, "victim.sh");

    /// <summary>
    /// A recursive delete removes a link itself and does not descend into its target, so a link
    /// from dir to outside leaves outside there for the second delete. A disk mounted under dir
    /// must already be unmounted, since a mount point cannot be removed.
    /// </summary>
    public void Dispose()
    {
        Directory.Delete(dir, recursive: true);
        Directory.Delete(outside, recursive: true);
    }

    public enum HostilePlayerFile
    {
        Pipe,
        LinkToDevZero,
        LinkToAnotherFile,
        Huge,
        NameWithShellAndBidi,
        NameWithJoiner,
    }

    /// <summary>
    /// A null name means the sign-in must fall back to the system's user name, as it does for files
    /// that are refused. A null warning means the file is accepted and no warning at all may be
    /// logged.
    /// </summary>
    [SkippableTheory]
    [InlineData(HostilePlayerFile.Pipe, null, "is a pipe, not a plain file")]
    [InlineData(HostilePlayerFile.LinkToDevZero, null, "is a link to /dev/zero, not a plain file")]
    [InlineData(HostilePlayerFile.LinkToAnotherFile, null, "is a link to ")]
    [InlineData(HostilePlayerFile.Huge, "Ada", null)]
    [InlineData(HostilePlayerFile.NameWithShellAndBidi, "evil$(touch x)`id`", null)]
    [InlineData(HostilePlayerFile.NameWithJoiner, "a\u200Db", null)]
    public void A_hostile_player_file_neither_hangs_nor_floods_the_start_and_names_are_cleaned_and_logged_quoted(HostilePlayerFile hostile, string? name, string? warning)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "pipes and /dev/zero are made the Linux way");
        Make(hostile);
        using var host = new HeadlessHost(new MemoryStore());
        var services = new LocalGameServices(host.Engine, PlayerFile);

        bool? signedIn = null;
        var clock = Stopwatch.StartNew();
        // On a thread of its own, so a read that never ends fails the test instead of hanging the run.
        var signIn = new Thread(() =>
        {
            // The engine is made current on this thread for the sign-in, and made current again on
            // the test's thread after the join, before the test goes on using it.
            host.Engine.MakeCurrent();
            services.Authenticate(ok => signedIn = ok);
            host.Step();
        }) { IsBackground = true };
        signIn.Start();
        Assert.True(signIn.Join(SignInTimeout), $"signing in hung for {SignInTimeout.TotalSeconds} s");
        host.Engine.MakeCurrent();

        // Stays null unless the callback has run, and null fails here too, so this also proves
        // that an answer arrived by the end of the one step.
        Assert.True(signedIn);
        string expected = name ?? SystemName;
        Assert.Equal(expected, services.PlayerName);
        Assert.Contains(host.LogCapture.At(LogLevel.Info), l => l.StartsWith($"LocalGameServices: signed in as {PlayerNameRule.Quote(expected)}", StringComparison.Ordinal));
        // A shell that reads the log finds no expansion of its own and no text-direction control in it.
        Assert.All(host.LogCapture.Lines, l => Assert.DoesNotMatch(@"(?<!\\)[$`]|\u202E", l.Text));
        if (warning is null) Assert.Empty(host.Warnings);
        else Assert.Contains(warning, Assert.Single(host.Warnings));
        Assert.Equal(VictimText, File.ReadAllText(Victim));
        // Tighter than the join above, which only stops a hang: a sign-in of 10 s would pass the
        // join and fail here.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0, 5);
    }

    [SkippableFact]
    public void Links_in_place_of_the_log_and_the_store_are_refused_and_what_they_point_at_is_untouched()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the program is run without a display, the Linux way");
        File.WriteAllText(Victim, VictimText);
        File.CreateSymbolicLink(Path.Combine(dir, "plankfall.log"), Victim);
        File.CreateSymbolicLink(Path.Combine(dir, GameFiles.Identity.StoreFileName), Victim);

        // With no display to open a window on, the program is expected to end by itself with exit
        // code 1. By then it has already dealt with the log and the store, which is all this test
        // needs.
        var result = DesktopProgram.Run(["--data-dir", dir, "--mute"], SignInTimeout, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(1, result.ExitCode);
        Assert.Contains($"FileLogSink: the log file {Path.Combine(dir, "plankfall.log")} is not written: it is a link to {Victim}", result.Stderr);
        Assert.Contains($"KeyValueStoreFactory: the store {Path.Combine(dir, GameFiles.Identity.StoreFileName)} is not opened", result.Stderr);
        Assert.Contains("[ERROR] DesktopHost: no window can be opened", result.Stderr);
        Assert.Equal(VictimText, File.ReadAllText(Victim));

        // Without its lock the game cannot keep a second copy off the folder, so it writes nothing there.
        File.Delete(Path.Combine(dir, "plankfall.log"));
        // The first run may have left a real lock file, and a link cannot be created on a path
        // that is taken. Deleting a path that does not exist is no error, so this holds either
        // way.
        File.Delete(Path.Combine(dir, DataFolderLock.FileName));
        File.CreateSymbolicLink(Path.Combine(dir, DataFolderLock.FileName), Victim);
        var unlocked = DesktopProgram.Run(["--data-dir", dir, "--mute"], SignInTimeout, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Contains($"DesktopHost: the lock file {Path.Combine(dir, DataFolderLock.FileName)} cannot be used: it is a link to {Victim}", unlocked.Stderr);
        Assert.Contains("kept in memory only", unlocked.Stderr);
        Assert.Equal(1, unlocked.ExitCode);
        // The link was deleted above, so a file here could only be a log written by the second
        // run, the one without a lock.
        Assert.False(File.Exists(Path.Combine(dir, "plankfall.log")));
        Assert.Equal(VictimText, File.ReadAllText(Victim));
    }

    /// <summary>
    /// What is put at the path of a data file. A pipe with no writer blocks whoever opens it to
    /// read, /dev/zero never reaches an end, and the huge file would be slow and costly to read
    /// whole.
    /// </summary>
    public enum Planted
    {
        Pipe,
        LinkToDevZero,
        Huge,
    }

    [SkippableTheory]
    // A file of the data folder, what stands in its place, and the line that says what the game did instead.
    [InlineData("plankfall.db", Planted.Pipe, "KeyValueStoreFactory: the store {0} is not opened: {0} is a pipe, not a plain file")]
    [InlineData("plankfall.db-wal", Planted.Pipe, "is a pipe, not a plain file; the file is left as it is")]
    [InlineData("plankfall.log", Planted.Pipe, "FileLogSink: the log file {0} is not written: it is a pipe")]
    [InlineData("plankfall.lock", Planted.Pipe, "DesktopHost: the lock file {0} cannot be used: it is a pipe; settings and scores are kept in memory only")]
    [InlineData("gamecontrollerdb.txt", Planted.Pipe, "GamepadInput: cannot read {0} (it is a pipe, not a plain file)")]
    [InlineData("gamecontrollerdb.txt", Planted.LinkToDevZero, "GamepadInput: cannot read {0} (it is a link to /dev/zero, not a plain file)")]
    [InlineData("gamecontrollerdb.txt", Planted.Huge, "GamepadInput: cannot read {0} (it holds more than the")]
    [InlineData("window-hint.txt", Planted.Pipe, "WindowHint: {0} is not read (it is a pipe, not a plain file)")]
    [InlineData("server.txt", Planted.Pipe, "ServerAddress: {0} is a pipe, not a plain file, and is not read")]
    public void A_pipe_a_device_or_a_huge_file_in_the_data_folder_is_refused_with_one_line_and_the_game_plays_on(string name, Planted planted, string line)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "pipes and /dev/zero are made the Linux way");
        // The game must really open its window and run here, unlike in the test without a display,
        // so a virtual display is needed, and the case is skipped without one.
        string? xvfb = VirtualDisplay.Program;
        Skip.If(xvfb is null, "Xvfb is not installed");
        using var display = VirtualDisplay.Start(xvfb!);
        string path = Path.Combine(dir, name);
        switch (planted)
        {
            case Planted.Pipe:
                using (var mkfifo = Process.Start("mkfifo", [path])) mkfifo.WaitForExit();
                break;
            case Planted.LinkToDevZero:
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case Planted.Huge:
                // Sparse: 300 MB to read, next to nothing on the disk.
                using (var file = new FileStream(path, FileMode.CreateNew)) file.SetLength(300L * 1024 * 1024);
                break;
        }

        // The game closes itself after 2 s, so exit code 0 means it got past the planted file, ran
        // and shut down in order. The far longer limit only catches a start that blocks.
        var result = DesktopProgram.Run(["--data-dir", dir, "--mute", "--quit-after", "2"], WindowRunTimeout,
            new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(0, result.ExitCode);
        // Puts the full path in for each {0}; a line without {0}, such as the one for
        // plankfall.db-wal, is searched for as it stands.
        Assert.Contains(string.Format(System.Globalization.CultureInfo.InvariantCulture, line, path), result.Stderr);
        Assert.Contains("DesktopHost: closing after 2 s as asked on the command line", result.Stderr);
        Assert.DoesNotContain("Unhandled exception", result.Stderr);
    }

    [SkippableFact]
    public void On_a_full_disk_the_game_starts_with_a_session_in_memory_and_closes_normally()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && Environment.UserName == "root", "a small full disk is a tmpfs, and only root may mount one");
        string? xvfb = VirtualDisplay.Program;
        Skip.If(xvfb is null, "Xvfb is not installed");
        string disk = Directory.CreateDirectory(Path.Combine(dir, "disk")).FullName;
        Skip.IfNot(Tool("mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", disk), "this machine does not let root mount a tmpfs");
        try
        {
            string data = Directory.CreateDirectory(Path.Combine(disk, "data")).FullName;
            // Leaves the folder to its owner alone, so that a session in memory can be put down to
            // the full disk and not to a folder refused for its permissions.
            File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            // Writes 16 KB at a time until the disk refuses: 256 KB holds at most 16 such blocks.
            // The exception is the only way out of the loop. The filler file stays, so the disk is
            // still full when the game starts.
            using (var filler = new FileStream(Path.Combine(disk, "filler"), FileMode.CreateNew))
            {
                try
                {
                    while (true) filler.Write(new byte[16 * 1024]);
                }
                catch (IOException)
                {
                    // The disk is full.
                }
            }
            using var display = VirtualDisplay.Start(xvfb!);

            var result = DesktopProgram.Run(["--data-dir", data, "--mute", "--quit-after", "2"], WindowRunTimeout,
                new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["WAYLAND_DISPLAY"] = null });

            Assert.Equal(0, result.ExitCode);
            Assert.Contains("settings and scores are kept in memory only and will be lost at exit", result.Stderr);
            Assert.Contains("DesktopHost: closed", result.Stderr);
            Assert.DoesNotContain("Unhandled exception", result.Stderr);
        }
        finally
        {
            // Runs even when an assertion fails, because Dispose could not delete dir with the
            // disk still mounted in it. The display is declared inside the try block, so it has
            // been disposed by this point.
            Tool("umount", disk);
        }
    }

    /// <summary>
    /// Waits for the tool without a limit and reports only whether it exited with 0. A mount that
    /// is refused thus becomes a skip, not a failure.
    /// </summary>
    private static bool Tool(string tool, params string[] args)
    {
        using var process = Process.Start(tool, args);
        process.WaitForExit();
        return process.ExitCode == 0;
    }

    [SkippableFact]
    public void A_pipe_among_the_replays_is_listed_as_unreadable_left_in_place_and_every_later_run_is_kept()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "pipes are made the Linux way");
        string folder = Directory.CreateDirectory(Path.Combine(dir, ReplayShelf.FolderName)).FullName;
        // Where an older build kept its best run.
        string best = Path.Combine(folder, "best-score.replay");
        using (var mkfifo = Process.Start("mkfifo", [best])) mkfifo.WaitForExit();
        var log = new CaptureLogSink();
        var clock = new FrameWallClock(new DateTimeOffset(2026, 12, 24, 10, 0, 0, TimeSpan.Zero));

        var shelf = new ReplayShelf(dir, clock, [log]);
        // The second score beats the first, so the later run is also the better one. The clock
        // moves on after each, so the two are not kept at the same moment.
        foreach (long score in (long[])[30, 50])
        {
            shelf.Keep(Run(score));
            clock.Advance(1);
        }
        // On a thread of its own, so a write that waits on the pipe fails the test instead of hanging the run.
        var closing = new Thread(shelf.Dispose) { IsBackground = true };
        closing.Start();
        Assert.True(closing.Join(SignInTimeout), "keeping the replays hung on the pipe");

        // Counted only after the shelf's dispose has returned. Both runs must have their own file,
        // whatever became of the pipe at the best-score path.
        Assert.Equal(2, Directory.GetFiles(folder, "recent-*.replay").Length);
        Assert.Equal("it is a pipe, not a plain file", Assert.Single(shelf.List(), e => e.Path == best).Unreadable);
        Assert.True(File.Exists(best));
        Assert.Empty(log.At(LogLevel.Error));
    }

    /// <summary>
    /// Begins and finishes a run with nothing in between, so the replays made here differ by the
    /// score passed in. The engine is disposed on return, and the replay is used without it.
    /// </summary>
    private static Replay Run(long score)
    {
        using var engine = new GameEngine();
        engine.Recorder.BeginRun(ReplayStart.SceneStart, RunReplays.BuildId, []);
        return engine.Recorder.FinishRun(score, 10, 0)!;
    }

    public enum UntrustedFolder
    {
        WritableByEveryone,
        OwnedByAnotherUser,
        ALinkToAFolderEveryoneMayWrite,
    }

    [SkippableTheory]
    [InlineData(UntrustedFolder.WritableByEveryone, "every user may write in it")]
    [InlineData(UntrustedFolder.OwnedByAnotherUser, "it belongs to another user (user id 4242)")]
    [InlineData(UntrustedFolder.ALinkToAFolderEveryoneMayWrite, "every user may write in it")]
    public void A_folder_others_could_change_is_refused_and_the_session_runs_in_memory_with_one_error_line(UntrustedFolder untrusted, string why)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "owners and modes are read the Linux way");
        string data = Path.Combine(dir, "data");
        switch (untrusted)
        {
            case UntrustedFolder.WritableByEveryone:
                Directory.CreateDirectory(data);
                // Nine set bits are read, write and execute for owner, group and others, mode 777
                // in octal. The mode is set after creation because the process's umask could strip
                // bits from a new folder.
                File.SetUnixFileMode(data, (UnixFileMode)0b111_111_111);
                break;
            case UntrustedFolder.OwnedByAnotherUser:
                // Checked before anything is created. Root can hand the folder over and still
                // write in it, so a refusal here rests on the owner, not on a failed write.
                Skip.IfNot(Environment.UserName == "root", "only root can give a folder to another user");
                Directory.CreateDirectory(data);
                using (var chown = Process.Start("chown", ["4242", data])) chown.WaitForExit();
                break;
            case UntrustedFolder.ALinkToAFolderEveryoneMayWrite:
                // The open mode is set on the target, not the link, so the expected message can
                // only come from a check that follows the link.
                File.SetUnixFileMode(outside, (UnixFileMode)0b111_111_111);
                Directory.CreateSymbolicLink(data, outside);
                break;
        }

        var log = new CaptureLogSink();
        var store = ThreadLog.During(log, () => KeyValueStoreFactory.Open(data, GameFiles.Identity));
        // A write is made before the folder is looked at, so the check that it is empty covers
        // saving as well as opening.
        store.SetInt("high_score", 10);

        Assert.IsType<MemoryStore>(store);
        string error = Assert.Single(log.At(LogLevel.Error));
        Assert.Contains(why, error);
        // For the link case the target is listed. This test never writes the victim file, so
        // outside starts out empty and any entry would be the game's.
        Assert.Empty(Directory.GetFileSystemEntries(untrusted == UntrustedFolder.ALinkToAFolderEveryoneMayWrite ? outside : data));
    }

    [Fact]
    public void A_folder_the_game_makes_is_its_owners_alone()
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix modes");
        // Neither new nor data exists yet, so the factory has to create both levels; the mode is
        // checked on the inner one.
        string data = Path.Combine(dir, "new", "data");

        var store = KeyValueStoreFactory.Open(data, GameFiles.Identity);
        (store as IDisposable)?.Dispose();

        Assert.IsType<SqliteStore>(store);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(data));
    }

    /// <summary>
    /// Writes the victim file for every case, not only the one that links to it, because the test
    /// compares its text at the end each time.
    /// </summary>
    private void Make(HostilePlayerFile hostile)
    {
        File.WriteAllText(Victim, VictimText);
        switch (hostile)
        {
            case HostilePlayerFile.Pipe:
                using (var mkfifo = Process.Start("mkfifo", [PlayerFile])) mkfifo.WaitForExit();
                break;
            case HostilePlayerFile.LinkToDevZero:
                File.CreateSymbolicLink(PlayerFile, "/dev/zero");
                break;
            case HostilePlayerFile.LinkToAnotherFile:
                File.CreateSymbolicLink(PlayerFile, Victim);
                break;
            case HostilePlayerFile.Huge:
                // The name stands in the first bytes, and stretching the file to 64 MB adds only
                // zeros after it. Ada is thus found by reading just the start, and no warning is
                // expected.
                using (var file = new FileStream(PlayerFile, FileMode.CreateNew))
                {
                    file.Write("# who plays\nAda\n"u8);
                    file.SetLength(64L * 1024 * 1024);
                }
                break;
            case HostilePlayerFile.NameWithShellAndBidi:
                // The expected name is evil$(touch x)`id`: the right-to-left override U+202E, the
                // bell U+0007 and the isolate U+2066 are dropped, while the shell characters stay
                // in the name and are only escaped in the log.
                File.WriteAllText(PlayerFile, "# who plays\n\u202Eevil$(touch x)`id`\u0007\u2066\n");
                break;
            case HostilePlayerFile.NameWithJoiner:
                // The zero-width joiner U+200D is invisible too, but it must survive: it has a use
                // inside words and emoji, so the expected name still contains it.
                File.WriteAllText(PlayerFile, "a\u200Db\n");
                break;
        }
    }

    /// <summary>
    /// The name expected when the player file gives none: the user name with its outer spaces
    /// trimmed, or Player when that is blank.
    /// </summary>
    private static string SystemName => string.IsNullOrWhiteSpace(Environment.UserName) ? "Player" : Environment.UserName.Trim();
}
