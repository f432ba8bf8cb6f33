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

    /// <summary>True when nothing at all is at <paramref name="path"/>, not even a dangling link.</summary>
    public static bool IsAbsent(string path) => PlainFile.IsAbsent(path);

    /// <summary>What is at <paramref name="path"/> when it is not a plain file (a link, a folder, a pipe, a device); none when it is one.</summary>
    public static string? NotAPlainFile(string path) => PlainFile.Refusal(path);

    /// <summary>The first <see cref="MaxBytes"/> of the file, as UTF-8; <paramref name="cut"/> tells whether there was more.</summary>
    public static string ReadStart(string path, out bool cut) => Encoding.UTF8.GetString(PlainFile.ReadStart(path, MaxBytes, out cut));
}
