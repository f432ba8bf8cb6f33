using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// A setting the integer store cannot hold, kept as one line of text in a file of its own. It is
/// written to a file beside it and moved over the old one, so a crash mid-write leaves the old
/// line or the new one, never half of either.
/// </summary>
internal static class TextSettingFile
{
    public const int MaxLength = 512;

    /// <summary>The file's first line, trimmed; empty when the file is missing or cannot be read (logged).</summary>
    public static string Read(string path)
    {
        try
        {
            if (!File.Exists(path)) return "";
            using var reader = new StreamReader(path);
            var buffer = new char[MaxLength + 1];
            int read = reader.ReadBlock(buffer, 0, buffer.Length);
            string text = new string(buffer, 0, read);
            int end = text.IndexOfAny(['\r', '\n']);
            return (end >= 0 ? text[..end] : text).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"TextSettingFile: cannot read {path} ({e.Message}); the setting is empty for this session");
            return "";
        }
    }

    /// <summary>Replaces the file's content with <paramref name="value"/>; false (logged) when it cannot be written.</summary>
    public static bool Write(string path, string value)
    {
        string temporary = path + ".new";
        try
        {
            File.WriteAllText(temporary, value + "\n");
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"TextSettingFile: cannot write {path} ({e.Message}); the setting holds for this session only");
            try
            {
                File.Delete(temporary);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"TextSettingFile: {temporary} is left behind ({cleanup.Message})");
            }
            return false;
        }
    }
}
