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

    private const int FileTypeMask = 0xF000;
    private const int RegularFile = 0x8000;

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
            var info = new FileInfo(path);
            if (info.LinkTarget is null && !info.Exists && !Directory.Exists(path))
            {
                Write(path, header, systemName);
                return systemName;
            }
            if (NotAPlainFile(info) is string what)
            {
                Log.Warning($"PlayerNameFile: {path} is {what}, not a plain file, and is not read; signing in as {PlayerNameRule.Quote(systemName)}");
                return systemName;
            }
            foreach (string line in ReadStart(path).Split('\n'))
            {
                string trimmed = line.Trim();
                if (trimmed.Length == 0 || trimmed[0] == '#') continue;
                string name = PlayerNameRule.Clean(trimmed);
                if (name.Length > 0) return name;
            }
            Log.Warning($"PlayerNameFile: {path} holds no player name; signing in as {PlayerNameRule.Quote(systemName)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"PlayerNameFile: cannot read {path} ({e.Message}); signing in as {PlayerNameRule.Quote(systemName)}");
        }
        return systemName;
    }

    /// <summary>What <paramref name="info"/> is when it is not a plain file (a link, a folder, a pipe, a device); none when it is one.</summary>
    private static string? NotAPlainFile(FileInfo info)
    {
        if (info.LinkTarget is string target) return $"a link to {target}";
        if (Directory.Exists(info.FullName)) return "a folder";
        if (UnixFiles.TryGetOwner(info.FullName, out _, out _, out int mode) && (mode & FileTypeMask) != RegularFile) return "a pipe, a socket or a device";
        return null;
    }

    /// <summary>The first <see cref="MaxBytes"/> of the file, as UTF-8.</summary>
    private static string ReadStart(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
        var buffer = new byte[MaxBytes];
        int length = 0;
        while (length < buffer.Length)
        {
            int read = stream.Read(buffer, length, buffer.Length - length);
            if (read == 0) break;
            length += read;
        }
        return Encoding.UTF8.GetString(buffer, 0, length);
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
