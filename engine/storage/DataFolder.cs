namespace Plankfall.Engine;

/// <summary>
/// The folder the game keeps its files in (the store, the log file, screenshots): the one given
/// on the command line, else the platform's usual place for an application's data.
/// </summary>
public static class DataFolder
{
    internal enum Platform
    {
        Unix,
        Windows,
        MacOS,
    }

    /// <summary>The full path of <paramref name="overrideDir"/> when one is given, else the platform default for <paramref name="files"/>.</summary>
    public static string Resolve(string? overrideDir, AppFiles files) =>
        Resolve(overrideDir, files, CurrentPlatform(), Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string Resolve(string? overrideDir, AppFiles files, Platform platform, Func<string, string?> environment, string home)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir))
        {
            try
            {
                return Path.GetFullPath(overrideDir);
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                Log.Error($"DataFolder: \"{overrideDir}\" is not a usable folder path ({e.Message}); using the default data folder");
            }
        }
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        switch (platform)
        {
            case Platform.Windows:
                string? appData = environment("APPDATA");
                return Path.Combine(string.IsNullOrEmpty(appData) ? Path.Combine(home, "AppData", "Roaming") : appData, files.FolderName);
            case Platform.MacOS:
                return Path.Combine(home, "Library", "Application Support", files.FolderName);
            default:
                // The base directory convention ignores a relative XDG_DATA_HOME.
                string? xdg = environment("XDG_DATA_HOME");
                string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
                return Path.Combine(root, files.UnixFolderName);
        }
    }

    /// <summary>
    /// Makes the folder when it is missing (readable by its owner alone) and tells whether the game
    /// may keep its files there: not when it cannot be made, nor when someone else could change
    /// what lies in it (another user owns it, everyone may write it, or its group, which has other
    /// members, may). Null when it may, else why not.
    /// </summary>
    public static string? Prepare(string dir)
    {
        try
        {
            if (!Directory.Exists(dir))
            {
                if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
                else Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"the data folder {dir} cannot be created ({e.Message})";
        }
        return TrustProblem(dir, File.ReadLines);
    }

    /// <summary>Why the game must not write a file at <paramref name="path"/> that is a link; null when it is none.</summary>
    public static string? LinkProblem(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget is string target) return $"it is a link to {target}, and the game writes no file through a link";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"it cannot be looked at ({e.Message})";
        }
        return null;
    }

    private const int GroupWrite = 0x10;
    private const int OtherWrite = 0x02;

    /// <summary>Why the folder may not be trusted, or none; <paramref name="readLines"/> reads the account files.</summary>
    internal static string? TrustProblem(string dir, Func<string, IEnumerable<string>> readLines)
    {
        // A folder reached through a link (a data folder moved to another disk) is judged by the folder it leads to.
        if (UnixFiles.EffectiveUser() is not uint me || !UnixFiles.TryGetOwner(Path.Combine(dir, "."), out uint owner, out uint group, out int mode)) return null;
        string why = owner != me ? $"it belongs to another user (user id {owner})"
            : (mode & OtherWrite) != 0 ? "every user may write in it"
            : (mode & GroupWrite) != 0 && OtherMembers(group, me, readLines) is string members ? $"its group may write in it, and the group has other members ({members})"
            : "";
        return why.Length == 0 ? null : $"the data folder {dir} is refused: {why}; others could change or replace the game's files there";
    }

    /// <summary>The names of the users other than <paramref name="me"/> in group <paramref name="gid"/>, or none.</summary>
    private static string? OtherMembers(uint gid, uint me, Func<string, IEnumerable<string>> readLines)
    {
        var others = new SortedSet<string>(StringComparer.Ordinal);
        string? myName = null;
        try
        {
            foreach (string line in readLines("/etc/passwd"))
            {
                string[] f = line.Split(':');
                if (f.Length < 4 || !uint.TryParse(f[2], out uint uid)) continue;
                if (uid == me) myName = f[0];
                else if (f[3] == gid.ToString(System.Globalization.CultureInfo.InvariantCulture)) others.Add(f[0]);
            }
            foreach (string line in readLines("/etc/group"))
            {
                string[] f = line.Split(':');
                if (f.Length < 4 || !uint.TryParse(f[2], out uint id) || id != gid) continue;
                foreach (string member in f[3].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)) others.Add(member);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without the account files, who else is in the group cannot be told; the group bit alone refuses nothing.
        }
        if (myName is not null) others.Remove(myName);
        return others.Count == 0 ? null : string.Join(", ", others);
    }

    private static Platform CurrentPlatform() =>
        OperatingSystem.IsWindows() ? Platform.Windows : OperatingSystem.IsMacOS() ? Platform.MacOS : Platform.Unix;
}
