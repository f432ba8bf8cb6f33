using System.Diagnostics;
using Plankfall.Engine;

namespace Plankfall.Desktop;

/// <summary>
/// Plays a replay fetched from the leaderboard service: the game writes it to a file of its own in
/// the temp folder and starts itself again with <c>--replay FILE</c>, so the watch runs in a
/// window of its own through <see cref="ReplayWatch"/>, never near the player's store, while the
/// run at hand waits where it was. The file goes once that window closes.
/// </summary>
/// <remarks>
/// Watching inside the running game would need a second engine drawing into the same window and
/// the game's input handed over and back; a process of its own gets all of that from the one
/// watch path there is.
/// </remarks>
internal static class ReplayLauncher
{
    public static void Watch(Replay replay, byte[] bytes)
    {
        string file = Path.Combine(Path.GetTempPath(), $"plankfall-watch-{Guid.NewGuid():N}.replay");
        try
        {
            AtomicFile.WriteAllBytes(file, bytes);
            var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { UseShellExecute = false };
            // Run as "dotnet plankfall.dll", the program is the first argument; as an apphost, the process itself.
            string? entry = Environment.GetCommandLineArgs().FirstOrDefault();
            if (entry is not null && entry.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)) start.ArgumentList.Add(entry);
            start.ArgumentList.Add("--replay");
            start.ArgumentList.Add(file);
            var process = new Process { StartInfo = start, EnableRaisingEvents = true };
            process.Exited += (_, _) =>
            {
                TryDelete(file);
                process.Dispose();
            };
            process.Start();
            Log.Info($"Replay: watching a run scored {replay.Header.Score} in a window of its own (process {process.Id})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"Replay: the fetched replay cannot be watched: {e.Message}");
            TryDelete(file);
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A temp file left behind costs nothing the temp folder's own cleaning does not take.
        }
    }
}
