using System.Text;

namespace Plankfall.Engine;

/// <summary>
/// Reads the online client's small files in the data folder (<c>server.txt</c>, <c>device-id</c>)
/// as the game reads <c>player.txt</c>: only a plain file, and only its first few kilobytes. A
/// link, a pipe or a device in its place could hang the start, feed it without end, or hand the
/// game a service address or device id from somewhere the player never put one.
/// </summary>
internal static class SettingFile
{
    /// <summary>Far more than an address or an id takes; all that is ever read of the file.</summary>
    public const int MaxBytes = 4096;

    private const int FileTypeMask = 0xF000;
    private const int RegularFile = 0x8000;

    /// <summary>True when nothing at all is at <paramref name="path"/>, not even a dangling link.</summary>
    public static bool IsAbsent(string path) => new FileInfo(path).LinkTarget is null && !File.Exists(path) && !Directory.Exists(path);

    /// <summary>What is at <paramref name="path"/> when it is not a plain file (a link, a folder, a pipe, a device); none when it is one.</summary>
    public static string? NotAPlainFile(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is string target) return $"a link to {target}";
        if (Directory.Exists(path)) return "a folder";
        if (UnixFiles.TryGetOwner(path, out _, out _, out int mode) && (mode & FileTypeMask) != RegularFile) return "a pipe, a socket or a device";
        return null;
    }

    /// <summary>The first <see cref="MaxBytes"/> of the file, as UTF-8; <paramref name="cut"/> tells whether there was more.</summary>
    public static string ReadStart(string path, out bool cut)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
        var buffer = new byte[MaxBytes + 1];
        int length = 0;
        while (length < buffer.Length)
        {
            int read = stream.Read(buffer, length, buffer.Length - length);
            if (read == 0) break;
            length += read;
        }
        cut = length > MaxBytes;
        return Encoding.UTF8.GetString(buffer, 0, Math.Min(length, MaxBytes));
    }
}
