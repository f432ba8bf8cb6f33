namespace Plankfall.Engine;

/// <summary>Where a program's resource files are: copied beside it, or, run from a checkout, the checkout's own.</summary>
public static class AssetFolder
{
    public const string Name = "assets";

    /// <summary>
    /// The <c>assets</c> folder beside the running program when the build copied one there (so a
    /// build with its output outside the checkout finds it); otherwise the nearest one above it
    /// that sits beside a solution file; otherwise the path beside the program, which then holds
    /// nothing and makes every load report what it missed.
    /// </summary>
    public static string Find() => Find(AppContext.BaseDirectory);

    internal static string Find(string programFolder)
    {
        string beside = Path.Combine(programFolder, Name);
        if (Directory.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(programFolder); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, Name);
            if (Directory.Exists(candidate) && dir.EnumerateFiles("*.slnx").Any()) return candidate;
        }
        return beside;
    }
}
