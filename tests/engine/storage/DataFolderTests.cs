/*
 * Checks where the data folder is placed on each platform and when a group-writable folder is
 * refused. The path tests pass the platform, the variables and the home folder as arguments, so
 * the machine's own settings for these play no part. The group test instead makes a real folder on
 * Linux and feeds made-up account tables to TrustProblem.
 */
namespace Plankfall.Tests.Engine.Storage;

using Platform = Plankfall.Engine.DataFolder.Platform;

public class DataFolderTests
{
    private const string Home = "/home/player";

    /// <summary>
    /// Variables other than the two named read as unset, and the test identity supplies the
    /// application names when no files are given.
    /// </summary>
    internal static string Resolve(string? overrideDir, Platform platform, string? xdg = null, string? appData = null, AppFiles? files = null) =>
        DataFolder.Resolve(overrideDir, files ?? TestFiles.Identity, platform, name => name switch
        {
            "XDG_DATA_HOME" => xdg,
            "APPDATA" => appData,
            _ => null,
        }, Home);

    [Theory]
    [InlineData(null, "/home/player/.local/share/testbed")]
    [InlineData("", "/home/player/.local/share/testbed")]
    [InlineData("/data/xdg", "/data/xdg/testbed")]
    [InlineData("relative/xdg", "/home/player/.local/share/testbed")]
    public void On_unix_the_default_follows_the_data_home_variable_when_it_is_absolute(string? xdg, string expected)
    {
        // Unset, empty and relative values fall back to .local/share under the home folder; only
        // /data/xdg is used.
        Assert.Equal(expected, Resolve(null, Platform.Unix, xdg));
    }

    [Fact]
    public void Windows_and_macOS_use_their_application_data_folders()
    {
        // Path.Combine uses the separator of the system running the test, so the expected path is
        // built with it rather than written out.
        Assert.Equal(Path.Combine(@"C:\Users\player\AppData\Roaming", "Testbed"),
            Resolve(null, Platform.Windows, appData: @"C:\Users\player\AppData\Roaming"));
        Assert.Equal("/home/player/Library/Application Support/Testbed", Resolve(null, Platform.MacOS));
    }

    [Fact]
    public void A_folder_given_on_the_command_line_wins_and_is_made_absolute()
    {
        Assert.Equal("/srv/plankfall-data", Resolve("/srv/plankfall-data", Platform.Unix, xdg: "/data/xdg"));
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "saves"), Resolve("saves", Platform.MacOS));
    }

    [SkippableTheory]
    [InlineData("", null)]
    [InlineData("alice", "its group may write in it, and the group has other members (alice)")]
    [InlineData("me", null)]
    public void A_group_writable_folder_is_refused_only_when_its_group_has_other_members(string members, string? problem)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "owners and groups are read the Linux way");
        var folder = Directory.CreateTempSubdirectory("plankfall-group-");
        try
        {
            // Mode 770: the group may write and others have no access, which leaves the group's
            // membership to decide the outcome.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(folder.FullName, (UnixFileMode)0b111_111_000);
            string gid = GroupOf(folder.FullName);
            string uid = UserId();
            // The tables carry the folder's real group and the current user's real id, so that
            // lookups by number match; bob has a group of his own, 4243.
            var files = new Dictionary<string, string[]>
            {
                ["/etc/passwd"] = [$"me:x:{uid}:{gid}::/home/me:/bin/sh", "bob:x:4243:4243::/home/bob:/bin/sh"],
                ["/etc/group"] = [$"shared:x:{gid}:{members}"],
            };

            string? found = DataFolder.TrustProblem(folder.FullName, path => files[path]);

            if (problem is null) Assert.Null(found);
            else Assert.Contains(problem, found);
        }
        finally
        {
            folder.Delete();
        }
    }

    private static string GroupOf(string path) => Tool("stat", "-c", "%g", path);

    private static string UserId() => Tool("id", "-u");

    private static string Tool(string name, params string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo(name) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string arg in args) start.ArgumentList.Add(arg);
        using var process = System.Diagnostics.Process.Start(start)!;
        // Reading to the end before waiting keeps the tool from blocking on a full output pipe.
        string output = process.StandardOutput.ReadToEnd().Trim();
        process.WaitForExit();
        return output;
    }
}
