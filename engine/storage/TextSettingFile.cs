namespace Plankfall.Engine;

/// <summary>
/// A setting the integer store cannot hold, kept as one line of text in a file of its own. It is
/// written to a file beside it and moved over the old one, so a crash mid-write leaves the old
/// line or the new one, never half of either. Only a plain file is read: a link, a pipe or a
/// device in its place is left alone, as the game reads nothing through them.
/// </summary>
public static class TextSettingFile
{
    public const int MaxLength = 512;

    /// <summary>The file's first line that is not empty or a comment, trimmed; empty when the file is missing or cannot be read (logged).</summary>
    public static string Read(string path)
    {
        try
        {
            if (PlainFile.IsAbsent(path)) return "";
            string start = System.Text.Encoding.UTF8.GetString(PlainFile.ReadStart(path, MaxLength * 4, out _));
            // The first line that is neither empty nor a comment ("#").
            foreach (string line in start[..Math.Min(start.Length, MaxLength + 1)].Split('\n'))
            {
                string trimmed = line.Trim();
                if (trimmed.Length > 0 && trimmed[0] != '#') return trimmed;
            }
            return "";
        }
        catch (NotAPlainFileException e)
        {
            Log.Warning($"TextSettingFile: {path} is {e.What}, not a plain file, and is not read; the setting is empty");
            return "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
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
            // Made afresh: whatever stood under the temporary name, a link included, is gone first.
            File.Delete(temporary);
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(value + "\n");
            }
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
