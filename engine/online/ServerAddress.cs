namespace Plankfall.Engine;

/// <summary>
/// The address of the leaderboard service the game reports to, from <c>--server URL</c> or from
/// <c>server.txt</c> in the data folder (which the game's settings may write): its first line that
/// is neither blank nor a <c>#</c> comment, read once at start. No file, or no such line, means no
/// service: the game keeps its boards to itself.
/// </summary>
public static class ServerAddress
{
    public const string SettingFileName = "server.txt";

    /// <summary>
    /// The address in <paramref name="text"/>, ending in a slash so the service's paths resolve
    /// under it; false, with why in <paramref name="problem"/>, when it is not an http or https
    /// address of a host. A user name or password in it is refused: the address goes into the log.
    /// </summary>
    public static bool TryParse(string? text, out Uri address, out string problem)
    {
        address = null!;
        string trimmed = text?.Trim() ?? "";
        if (trimmed.Length == 0)
        {
            problem = "the address is empty";
            return false;
        }
        if (!Uri.TryCreate(trimmed, UriKind.Absolute, out var parsed) || parsed.Scheme is not ("http" or "https") || parsed.Host.Length == 0)
        {
            problem = $"\"{Printable(trimmed)}\" is not an http:// or https:// address";
            return false;
        }
        if (parsed.UserInfo.Length > 0)
        {
            problem = "the address holds a user name or password; the service needs neither";
            return false;
        }
        if (parsed.Query.Length > 0 || parsed.Fragment.Length > 0)
        {
            problem = $"\"{Printable(trimmed)}\" has a query or fragment; give the service's base address only";
            return false;
        }
        string path = parsed.AbsolutePath.EndsWith('/') ? parsed.AbsolutePath : parsed.AbsolutePath + "/";
        address = new UriBuilder(parsed) { Path = path }.Uri;
        problem = "";
        return true;
    }

    /// <summary>
    /// The address kept in <c>server.txt</c> in <paramref name="dataFolder"/>; none when there is no
    /// file or no address in it. A file that cannot be read or holds no usable address is an error
    /// line, and the game runs with its own boards. Only a plain file is read, and only its first
    /// few kilobytes (see <see cref="SettingFile"/>).
    /// </summary>
    public static Uri? ReadSetting(string dataFolder)
    {
        string path = Path.Combine(dataFolder, SettingFileName);
        string? line;
        try
        {
            if (SettingFile.IsAbsent(path)) return null;
            if (SettingFile.NotAPlainFile(path) is string what)
            {
                Log.Error($"ServerAddress: {path} is {what}, not a plain file, and is not read; the leaderboards stay on this machine");
                return null;
            }
            line = SettingFile.ReadStart(path, out _).Split('\n').Select(static l => l.Trim()).FirstOrDefault(static l => l.Length > 0 && l[0] != '#');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"ServerAddress: cannot read {path} ({e.Message}); the leaderboards stay on this machine");
            return null;
        }
        if (line is null) return null;
        if (TryParse(line, out var address, out string problem)) return address;
        Log.Error($"ServerAddress: {path}: {problem}; the leaderboards stay on this machine");
        return null;
    }

    private static string Printable(string text)
    {
        const int MaxShown = 120;
        var shown = text.Length <= MaxShown ? text : text[..MaxShown] + "…";
        return string.Concat(shown.Select(static c => PlayerNameRule.IsForbidden(c) ? '?' : c));
    }
}
