namespace Plankfall.Testing;

/// <summary>A running program's log, read while it still writes (and may rotate) it.</summary>
public static class ProgramLog
{
    /// <summary>The lines written so far; none while the file is not there yet.</summary>
    public static List<string> Lines(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            var lines = new List<string>();
            while (reader.ReadLine() is { } line) lines.Add(line);
            return lines;
        }
        catch (FileNotFoundException)
        {
            return [];
        }
    }
}
