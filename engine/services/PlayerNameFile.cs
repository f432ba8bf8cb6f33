using System.Text;

namespace Plankfall.Engine;

/// <summary>
/// The name the local player signs in under. It is the first line of <c>{data}/player.txt</c> that
/// is neither blank nor a <c>#</c> comment; without that file it is the system user name, and the
/// file is written with it, so the player can find it and change the name there.
/// </summary>
internal static class PlayerNameFile
{
    public const string FileName = "player.txt";
    public const int MaxNameLength = 24;

    /// <summary>Signs in a player whose system user name is empty or unusable.</summary>
    public const string FallbackName = "Player";

    private const string Header =
        "# The name you appear under on Plankfall's leaderboards. Change the line below; it takes effect at the next start.\n";

    /// <summary>The player's name from the file at <paramref name="path"/>, or the system user name when there is none.</summary>
    public static string Read(string? path)
    {
        string systemName = SystemUserName();
        if (path is null) return systemName;
        try
        {
            if (!File.Exists(path) && !Directory.Exists(path))
            {
                Write(path, systemName);
                return systemName;
            }
            foreach (string line in File.ReadLines(path))
            {
                string trimmed = line.Trim();
                if (trimmed.Length == 0 || trimmed[0] == '#') continue;
                string name = Clean(trimmed);
                if (name.Length > 0) return name;
            }
            Log.Warning($"PlayerNameFile: {path} holds no player name; signing in as \"{systemName}\"");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"PlayerNameFile: cannot read {path} ({e.Message}); signing in as \"{systemName}\"");
        }
        return systemName;
    }

    /// <summary>
    /// <paramref name="raw"/> without control characters or surrounding spaces, cut to
    /// <see cref="MaxNameLength"/> characters (never inside a surrogate pair); empty when nothing is left.
    /// </summary>
    public static string Clean(string? raw)
    {
        if (string.IsNullOrEmpty(raw)) return "";
        var kept = new StringBuilder(raw.Length);
        foreach (char c in raw)
        {
            if (!char.IsControl(c)) kept.Append(c);
        }
        string name = kept.ToString().Trim();
        if (name.Length <= MaxNameLength) return name;
        int cut = char.IsHighSurrogate(name[MaxNameLength - 1]) ? MaxNameLength - 1 : MaxNameLength;
        return name[..cut].TrimEnd();
    }

    private static string SystemUserName()
    {
        string name;
        try
        {
            name = Clean(Environment.UserName);
        }
        catch (Exception e) when (e is InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"PlayerNameFile: the system user name cannot be read ({e.Message}); signing in as \"{FallbackName}\"");
            return FallbackName;
        }
        return name.Length > 0 ? name : FallbackName;
    }

    private static void Write(string path, string name)
    {
        try
        {
            File.WriteAllText(path, Header + name + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"PlayerNameFile: cannot write {path} ({e.Message}); the name \"{name}\" holds for this session only");
        }
    }
}
