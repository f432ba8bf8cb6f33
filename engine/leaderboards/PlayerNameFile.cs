using System.Text;

namespace Plankfall.Engine;

/// <summary>
/// The name the local player signs in under. It is the first line of <c>{data}/player.txt</c> that
/// is neither blank nor a <c>#</c> comment, cleaned by <see cref="PlayerNameRule"/>; without that
/// file it is the system user name, and the file is written with it, so the player can find it
/// and change the name there. Only the first few kilobytes of a plain file are read: a link, a
/// pipe or a device in its place could hang the start or feed it without end.
/// </summary>
internal static class PlayerNameFile
{
    public const string FileName = "player.txt";

    /// <summary>Far more than a comment and a name take; all that is ever read of the file.</summary>
    public const int MaxBytes = 4096;

    /// <summary>Signs in a player whose system user name is empty or unusable.</summary>
    public const string FallbackName = "Player";

    /// <summary>
    /// The player's name from the file at <paramref name="path"/>, or the system user name when there
    /// is none; a file written then begins with <paramref name="header"/>, the application's comment line.
    /// </summary>
    public static string Read(string? path, string header = "")
    {
        string systemName = SystemUserName();
        if (path is null) return systemName;
        try
        {
            if (PlainFile.IsAbsent(path))
            {
                Write(path, header, systemName);
                return systemName;
            }
            foreach (string line in Encoding.UTF8.GetString(PlainFile.ReadStart(path, MaxBytes, out _)).Split('\n'))
            {
                string trimmed = line.Trim();
                if (trimmed.Length == 0 || trimmed[0] == '#') continue;
                string name = PlayerNameRule.Clean(trimmed);
                if (name.Length > 0) return name;
            }
            Log.Warning($"PlayerNameFile: {path} holds no player name; signing in as {PlayerNameRule.Quote(systemName)}");
        }
        catch (NotAPlainFileException e)
        {
            Log.Warning($"PlayerNameFile: {path} is {e.What}, not a plain file, and is not read; signing in as {PlayerNameRule.Quote(systemName)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"PlayerNameFile: cannot read {path} ({e.Message}); signing in as {PlayerNameRule.Quote(systemName)}");
        }
        return systemName;
    }

    private static string SystemUserName()
    {
        string name;
        try
        {
            name = PlayerNameRule.Clean(Environment.UserName);
        }
        catch (Exception e) when (e is InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"PlayerNameFile: the system user name cannot be read ({e.Message}); signing in as {PlayerNameRule.Quote(FallbackName)}");
            return FallbackName;
        }
        return name.Length > 0 ? name : FallbackName;
    }

    private static void Write(string path, string header, string name)
    {
        try
        {
            // Made new, never opened: a link put in its place meanwhile makes this fail rather than write where it points.
            using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            stream.Write(Encoding.UTF8.GetBytes(header + name + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"PlayerNameFile: cannot write {path} ({e.Message}); the name {PlayerNameRule.Quote(name)} holds for this session only");
        }
    }
}
