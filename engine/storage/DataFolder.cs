namespace Plankfall.Engine;

/// <summary>
/// The folder the game keeps its files in (the store, the log file, screenshots): the one given
/// on the command line, else the platform's usual place for an application's data.
/// </summary>
public static class DataFolder
{
    public const string StoreFileName = "plankfall.db";

    internal enum Platform
    {
        Unix,
        Windows,
        MacOS,
    }

    /// <summary>The full path of <paramref name="overrideDir"/> when one is given, else the platform default.</summary>
    public static string Resolve(string? overrideDir) =>
        Resolve(overrideDir, CurrentPlatform(), Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string Resolve(string? overrideDir, Platform platform, Func<string, string?> environment, string home)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir))
        {
            try
            {
                return Path.GetFullPath(overrideDir);
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                Log.Error($"DataFolder: \"{overrideDir}\" is not a usable folder path ({e.Message}); using the default data folder");
            }
        }
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        switch (platform)
        {
            case Platform.Windows:
                string? appData = environment("APPDATA");
                return Path.Combine(string.IsNullOrEmpty(appData) ? Path.Combine(home, "AppData", "Roaming") : appData, "Plankfall");
            case Platform.MacOS:
                return Path.Combine(home, "Library", "Application Support", "Plankfall");
            default:
                // The base directory convention ignores a relative XDG_DATA_HOME.
                string? xdg = environment("XDG_DATA_HOME");
                string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
                return Path.Combine(root, "plankfall");
        }
    }

    private static Platform CurrentPlatform() =>
        OperatingSystem.IsWindows() ? Platform.Windows : OperatingSystem.IsMacOS() ? Platform.MacOS : Platform.Unix;
}
