using System.Globalization;
using Plankfall.Engine;
using Plankfall.Game;

namespace Plankfall.Desktop;

/// <summary>
/// A copy of the few settings the window is made with (its size and place, smoothed edges, vsync),
/// kept in a small file beside the store and rewritten at every close. The window opens from it at
/// once instead of waiting for the store; the store stays what counts: once it is open, whatever
/// it says otherwise is applied to the open window (smoothed edges, which only a new window can
/// change, at the next launch). A missing or unreadable file only means waiting for the store.
/// </summary>
internal sealed record WindowHint(WindowPlacement? Window, bool Multisampling, bool Vsync)
{
    public const string FileName = "window-hint.txt";

    private const int MaxBytes = 256;
    private const string WindowKey = "window";
    private const string MultisamplingKey = "multisampling";
    private const string VsyncKey = "vsync";

    /// <summary>What the store says now.</summary>
    public static WindowHint Of(GameSettings settings) => new(settings.Window, settings.Multisampling, settings.Vsync);

    /// <summary>The hint in <paramref name="dataDir"/>; none when there is none or it cannot be read whole.</summary>
    public static WindowHint? Read(string dataDir)
    {
        string[] lines;
        try
        {
            // Only a plain file of a few lines: a link, a pipe or a device in its place would make
            // the launch wait on it, or read without end.
            string path = Path.Combine(dataDir, FileName);
            if (PlainFile.IsAbsent(path)) return null;
            lines = System.Text.Encoding.UTF8.GetString(PlainFile.ReadAll(path, MaxBytes)).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"WindowHint: {Path.Combine(dataDir, FileName)} is not read ({e.Message}); the window opens once the store is read");
            return null;
        }
        WindowPlacement? window = null;
        bool? multisampling = null, vsync = null;
        foreach (string line in lines)
        {
            int equals = line.IndexOf('=', StringComparison.Ordinal);
            if (equals <= 0) return null;
            var key = line.AsSpan(0, equals);
            var value = line.AsSpan(equals + 1);
            if (key is WindowKey)
            {
                window = ParsePlacement(value);
                if (window is null) return null;
            }
            else if (key is MultisamplingKey) multisampling = ParseFlag(value);
            else if (key is VsyncKey) vsync = ParseFlag(value);
        }
        return multisampling is bool m && vsync is bool v ? new WindowHint(window, m, v) : null;
    }

    /// <summary>Writes the hint whole or not at all; a failure costs the next launch only its head start.</summary>
    public void Write(string dataDir)
    {
        string path = Path.Combine(dataDir, FileName);
        string temporary = path + ".tmp";
        var text = new System.Text.StringBuilder();
        if (Window is { } w) text.Append(CultureInfo.InvariantCulture, $"{WindowKey}={w.X},{w.Y},{w.Width},{w.Height}\n");
        text.Append(CultureInfo.InvariantCulture, $"{MultisamplingKey}={(Multisampling ? 1 : 0)}\n{VsyncKey}={(Vsync ? 1 : 0)}\n");
        try
        {
            // Made anew, never opened through whatever a stale or planted name points at.
            File.Delete(temporary);
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(text.ToString());
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"WindowHint: {path} could not be written ({e.Message}); the next launch opens its window once the store is read");
            try
            {
                File.Delete(temporary);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // A stray temporary file is never read.
            }
        }
    }

    private static bool? ParseFlag(ReadOnlySpan<char> value) => value is "1" ? true : value is "0" ? false : null;

    private static WindowPlacement? ParsePlacement(ReadOnlySpan<char> value)
    {
        Span<int> parts = stackalloc int[4];
        int count = 0;
        foreach (var range in value.Split(','))
        {
            if (count == 4 || !int.TryParse(value[range], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out parts[count])) return null;
            count++;
        }
        if (count != 4 || parts[2] <= 0 || parts[3] <= 0) return null;
        return new WindowPlacement(parts[0], parts[1], parts[2], parts[3]);
    }
}
