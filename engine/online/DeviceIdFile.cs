using System.Security.Cryptography;

namespace Plankfall.Engine;

/// <summary>What reading the device id gave: the id, or why there is none, and what was done on the way.</summary>
internal readonly record struct DeviceIdResult(string? Id, string? Problem, string? Note);

/// <summary>
/// The device id the leaderboard service knows this player by: made once, from a cryptographic
/// random source, and kept in <c>device-id</c> in the data folder. There are no accounts, so the id
/// is what a session is granted on: the file is made readable by its owner only, and the id is
/// never logged. Copying the file to another machine takes the player's place on the boards along.
/// </summary>
internal static class DeviceIdFile
{
    public const string FileName = "device-id";

    private const int MinLength = 16;
    private const int MaxLength = 64;
    private const int RandomBytes = 16;

    /// <summary>The id kept at <paramref name="path"/>, made and kept first when there is none yet.</summary>
    /// <remarks>
    /// A file whose content is no id is moved aside as <c>device-id.damaged-…</c>, never deleted, and a
    /// new id is made. A file that is there but cannot be read, or is not a plain file, gives no id
    /// at all: a new one would sign the player in as a stranger.
    /// </remarks>
    public static DeviceIdResult ReadOrCreate(string path, DateTimeOffset now)
    {
        string? note = null;
        try
        {
            if (!SettingFile.IsAbsent(path))
            {
                if (SettingFile.NotAPlainFile(path) is string what)
                {
                    return new DeviceIdResult(null, $"{path} is {what}, not a plain file; it is not read, and no device id is made in its place", null);
                }
                string? kept = ReadId(path);
                if (kept is not null) return new DeviceIdResult(kept, null, null);
                string aside = $"{path}.damaged-{now.UtcDateTime:yyyyMMdd-HHmmss}";
                File.Move(path, aside);
                note = $"{path} held no device id; it was moved aside as {Path.GetFileName(aside)} and a new id made, so the boards see a new player";
            }
            return Create(path, note);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new DeviceIdResult(null, $"the device id in {path} cannot be read or kept ({e.Message})", note);
        }
    }

    /// <summary>Whether <paramref name="id"/> has the form of a device id: letters, digits, '-' and '_'.</summary>
    public static bool IsWellFormed(string id) =>
        id.Length is >= MinLength and <= MaxLength && id.All(static c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    private static string? ReadId(string path)
    {
        string id = SettingFile.ReadStart(path, out bool cut).Trim();
        return !cut && IsWellFormed(id) ? id : null;
    }

    private static DeviceIdResult Create(string path, string? note)
    {
        string id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(RandomBytes));
        string temp = $"{path}.{Environment.ProcessId}.tmp";
        // Made new, never opened: a link left in its place is removed (not followed) first.
        if (!SettingFile.IsAbsent(temp)) File.Delete(temp);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var file = new FileStream(temp, options))
        using (var writer = new StreamWriter(file))
        {
            writer.Write(id + "\n");
            writer.Flush();
            file.Flush(flushToDisk: true);
        }
        try
        {
            File.Move(temp, path, overwrite: false);
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another copy of the game made one first: both must use the same.
            File.Delete(temp);
            string? theirs = ReadId(path);
            if (theirs is null) throw;
            return new DeviceIdResult(theirs, null, note);
        }
        return new DeviceIdResult(id, null, note ?? $"made a device id for the leaderboards in {path}");
    }
}
