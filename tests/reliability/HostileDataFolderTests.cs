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
    private static readonly TimeSpan SignInTimeout = TimeSpan.FromSeconds(20);
    private const string VictimText = "export PATH=/usr/bin\n";

    private readonly string dir = Directory.CreateTempSubdirectory("plankfall-folder-").FullName;
    private readonly string outside = Directory.CreateTempSubdirectory("plankfall-outside-").FullName;

    private string PlayerFile => Path.Combine(dir, "player.txt");
    private string Victim => Path.Combine(outside, "victim.sh");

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
            host.Engine.MakeCurrent();
            services.Authenticate(ok => signedIn = ok);
            host.Step();
        }) { IsBackground = true };
        signIn.Start();
        Assert.True(signIn.Join(SignInTimeout), $"signing in hung for {SignInTimeout.TotalSeconds} s");
        host.Engine.MakeCurrent();

        Assert.True(signedIn);
        string expected = name ?? SystemName;
        Assert.Equal(expected, services.PlayerName);
        Assert.Contains(host.LogCapture.At(LogLevel.Info), l => l.StartsWith($"LocalGameServices: signed in as {PlayerNameRule.Quote(expected)}", StringComparison.Ordinal));
        // A shell that reads the log finds no expansion of its own and no text-direction control in it.
        Assert.All(host.LogCapture.Lines, l => Assert.DoesNotMatch(@"(?<!\\)[$`]|\u202E", l.Text));
        if (warning is null) Assert.Empty(host.Warnings);
        else Assert.Contains(warning, Assert.Single(host.Warnings));
        Assert.Equal(VictimText, File.ReadAllText(Victim));
        Assert.InRange(clock.Elapsed.TotalSeconds, 0, 5);
    }

    [SkippableFact]
    public void Links_in_place_of_the_log_and_the_store_are_refused_and_what_they_point_at_is_untouched()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the program is run without a display, the Linux way");
        File.WriteAllText(Victim, VictimText);
        File.CreateSymbolicLink(Path.Combine(dir, "plankfall.log"), Victim);
        File.CreateSymbolicLink(Path.Combine(dir, GameFiles.Identity.StoreFileName), Victim);

        var result = DesktopProgram.Run(["--data-dir", dir, "--mute"], SignInTimeout, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(1, result.ExitCode);
        Assert.Contains($"FileLogSink: the log file {Path.Combine(dir, "plankfall.log")} is not written: it is a link to {Victim}", result.Stderr);
        Assert.Contains($"KeyValueStoreFactory: the store {Path.Combine(dir, GameFiles.Identity.StoreFileName)} is not opened", result.Stderr);
        Assert.Contains("[ERROR] DesktopHost: no window can be opened", result.Stderr);
        Assert.Equal(VictimText, File.ReadAllText(Victim));

        // Without its lock the game cannot keep a second copy off the folder, so it writes nothing there.
        File.Delete(Path.Combine(dir, "plankfall.log"));
        File.Delete(Path.Combine(dir, DataFolderLock.FileName));
        File.CreateSymbolicLink(Path.Combine(dir, DataFolderLock.FileName), Victim);
        var unlocked = DesktopProgram.Run(["--data-dir", dir, "--mute"], SignInTimeout, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Contains($"DesktopHost: the lock file {Path.Combine(dir, DataFolderLock.FileName)} cannot be used: it is a link to {Victim}", unlocked.Stderr);
        Assert.Contains("kept in memory only", unlocked.Stderr);
        Assert.Equal(1, unlocked.ExitCode);
        Assert.False(File.Exists(Path.Combine(dir, "plankfall.log")));
        Assert.Equal(VictimText, File.ReadAllText(Victim));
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
                File.SetUnixFileMode(data, (UnixFileMode)0b111_111_111);
                break;
            case UntrustedFolder.OwnedByAnotherUser:
                Skip.IfNot(Environment.UserName == "root", "only root can give a folder to another user");
                Directory.CreateDirectory(data);
                using (var chown = Process.Start("chown", ["4242", data])) chown.WaitForExit();
                break;
            case UntrustedFolder.ALinkToAFolderEveryoneMayWrite:
                File.SetUnixFileMode(outside, (UnixFileMode)0b111_111_111);
                Directory.CreateSymbolicLink(data, outside);
                break;
        }

        var log = new CaptureLogSink();
        var store = ThreadLog.During(log, () => KeyValueStoreFactory.Open(data, GameFiles.Identity));
        store.SetInt("high_score", 10);

        Assert.IsType<MemoryStore>(store);
        string error = Assert.Single(log.At(LogLevel.Error));
        Assert.Contains(why, error);
        Assert.Empty(Directory.GetFileSystemEntries(untrusted == UntrustedFolder.ALinkToAFolderEveryoneMayWrite ? outside : data));
    }

    [Fact]
    public void A_folder_the_game_makes_is_its_owners_alone()
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix modes");
        string data = Path.Combine(dir, "new", "data");

        var store = KeyValueStoreFactory.Open(data, GameFiles.Identity);
        (store as IDisposable)?.Dispose();

        Assert.IsType<SqliteStore>(store);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(data));
    }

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
                using (var file = new FileStream(PlayerFile, FileMode.CreateNew))
                {
                    file.Write("# who plays\nAda\n"u8);
                    file.SetLength(64L * 1024 * 1024);
                }
                break;
            case HostilePlayerFile.NameWithShellAndBidi:
                File.WriteAllText(PlayerFile, "# who plays\n\u202Eevil$(touch x)`id`\u0007\u2066\n");
                break;
            case HostilePlayerFile.NameWithJoiner:
                File.WriteAllText(PlayerFile, "a\u200Db\n");
                break;
        }
    }

    private static string SystemName => string.IsNullOrWhiteSpace(Environment.UserName) ? "Player" : Environment.UserName.Trim();
}
