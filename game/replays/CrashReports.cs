using System.Globalization;
using System.Text;
using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// What the game leaves behind when it stops on an error nobody handled: <c>crashes/STAMP.txt</c>
/// (the error, the build, the platform, the settings) and, when a run was being played,
/// <c>crashes/STAMP.replay</c> with that run as far as it went, so a developer can play it to the
/// frame that failed. Nothing is ever sent anywhere; the next launch tells the player where the
/// report is. The newest reports are kept, so a game that keeps failing does not fill the disk.
/// </summary>
public static class CrashReports
{
    public const string FolderName = "crashes";
    public const int Kept = 10;
    private const string ReportExtension = ".txt";
    private const string ReplayExtension = ".replay";
    // Names the newest report the player has been told about, so each is shown once.
    private const string ShownFile = "shown";

    /// <summary>Writes the report of <paramref name="error"/> and the run in progress; returns the report's path, none when it could not be written.</summary>
    public static string? Write(string dataDir, Exception error, GameEngine? engine, TimeProvider clock)
    {
        string folder = Path.Combine(dataDir, FolderName);
        var now = clock.GetUtcNow();
        string stamp = now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        try
        {
            Directory.CreateDirectory(folder);
            string? replayName = null;
            int frames = 0;
            if (engine?.Recorder.InProgress() is { } run)
            {
                replayName = stamp + ReplayExtension;
                frames = run.FrameCount;
                AtomicFile.WriteAllBytes(Path.Combine(folder, replayName), ReplayFormat.Write(run));
            }
            string path = Path.Combine(folder, stamp + ReportExtension);
            AtomicFile.WriteAllBytes(path, Encoding.UTF8.GetBytes(Describe(error, engine, now, replayName, frames)));
            DropOld(folder);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"CrashReports: the report of the error could not be written to {folder}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The newest report the player has not been told about yet, marked as told; none when there is
    /// none. Read at launch, before the game starts.
    /// </summary>
    public static string? TakeUnshown(string dataDir)
    {
        string folder = Path.Combine(dataDir, FolderName);
        try
        {
            if (!Directory.Exists(folder)) return null;
            var reports = Directory.GetFiles(folder, "*" + ReportExtension);
            if (reports.Length == 0) return null;
            Array.Sort(reports, StringComparer.Ordinal);
            string newest = reports[^1];
            string shownPath = Path.Combine(folder, ShownFile);
            string name = Path.GetFileName(newest);
            if (File.Exists(shownPath) && string.CompareOrdinal(File.ReadAllText(shownPath).Trim(), name) >= 0) return null;
            AtomicFile.WriteAllBytes(shownPath, Encoding.UTF8.GetBytes(name + "\n"));
            return newest;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"CrashReports: {folder} cannot be read: {e.Message}");
            return null;
        }
    }

    private static string Describe(Exception error, GameEngine? engine, DateTimeOffset now, string? replayName, int frames)
    {
        var text = new StringBuilder();
        text.Append("Plankfall stopped on an unexpected error.\n");
        text.Append(CultureInfo.InvariantCulture, $"time: {now.UtcDateTime:yyyy-MM-ddTHH:mm:ss.fffZ}\n");
        text.Append(CultureInfo.InvariantCulture, $"build: {RunReplays.BuildId}\n");
        text.Append(CultureInfo.InvariantCulture, $"platform: {ReplayHeader.CurrentPlatform}, {ReplayHeader.CurrentRuntime}, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}\n");
        text.Append(replayName is null
            ? "replay: no run was being played\n"
            : string.Create(CultureInfo.InvariantCulture, $"replay: {replayName} (the run in progress, {frames} frames)\n"));
        text.Append("settings:\n");
        if (engine is null) text.Append("  (the game had not started)\n");
        else
        {
            foreach (string key in GameSettings.StoredKeys.Concat(RunReplays.StartValueKeys).Distinct())
            {
                if (engine.Store.HasKey(key)) text.Append(CultureInfo.InvariantCulture, $"  {key} = {engine.Store.GetInt(key)}\n");
            }
        }
        text.Append("error:\n").Append(error).Append('\n');
        return text.ToString();
    }

    private static void DropOld(string folder)
    {
        var reports = Directory.GetFiles(folder, "*" + ReportExtension);
        if (reports.Length <= Kept) return;
        Array.Sort(reports, StringComparer.Ordinal);
        for (int i = 0; i < reports.Length - Kept; i++)
        {
            File.Delete(reports[i]);
            File.Delete(Path.ChangeExtension(reports[i], ReplayExtension));
        }
    }
}
