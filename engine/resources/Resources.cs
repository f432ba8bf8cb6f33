using System.Runtime.CompilerServices;
using StbImageSharp;

namespace Plankfall.Engine;

/// <summary>
/// Images loaded by path from the running engine's asset folder: "Sprites/Player" reads
/// <c>{AssetRoot}/Sprites/Player.png</c>. Each engine keeps what it loaded, so a path is decoded once.
/// </summary>
public static class Resources
{
    private const string Extension = ".png";

    private static readonly ConditionalWeakTable<GameEngine, Dictionary<string, Sprite>> loaded = new();

    /// <summary>The sprite at <paramref name="path"/>, or none (with an error line) when it is missing or unreadable.</summary>
    public static Sprite? LoadSprite(string path)
    {
        var engine = GameEngine.Current;
        if (engine is null)
        {
            Log.Error($"Resources: cannot load \"{path}\": no engine is running");
            return null;
        }
        if (string.IsNullOrWhiteSpace(path))
        {
            Log.Error("Resources: an empty resource path was asked for");
            return null;
        }
        var cache = loaded.GetValue(engine, static _ => new Dictionary<string, Sprite>(StringComparer.Ordinal));
        if (cache.TryGetValue(path, out var sprite)) return sprite;

        string? file = FileFor(engine.Options.AssetRoot, path);
        if (file is null) return null;
        var image = Decode(path, file);
        if (image is null) return null;
        sprite = new Sprite(Path.GetFileName(file)[..^Extension.Length], image);
        cache[path] = sprite;
        return sprite;
    }

    /// <summary>The pixels of the sprite at <paramref name="path"/>, or none when it cannot be loaded.</summary>
    public static Image? LoadImage(string path) => LoadSprite(path)?.Image;

    /// <summary>The file a resource path names, or none when the path would leave the asset folder.</summary>
    private static string? FileFor(string assetRoot, string path)
    {
        string[] parts = path.Split('/', '\\');
        if (Path.IsPathRooted(path) || path.Contains(':') || parts[0].Length == 0 || Array.IndexOf(parts, "..") >= 0)
        {
            Log.Error($"Resources: \"{path}\" is not a path inside the asset folder {assetRoot}");
            return null;
        }
        string root, file;
        try
        {
            root = Path.GetFullPath(assetRoot);
            file = Path.GetFullPath(Path.Combine(root, Path.Combine(parts) + Extension));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Error($"Resources: \"{path}\" is not a usable path in the asset folder {assetRoot}: {e.Message}");
            return null;
        }
        if (!file.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            Log.Error($"Resources: \"{path}\" is not a path inside the asset folder {assetRoot}");
            return null;
        }
        return file;
    }

    private static Image? Decode(string path, string file)
    {
        if (!File.Exists(file))
        {
            Log.Error($"Resources: \"{path}\" not found (looked for {file})");
            return null;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Resources: \"{path}\" cannot be read from {file}: {e.Message}");
            return null;
        }
        try
        {
            var result = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return new Image(result.Width, result.Height, result.Data);
        }
        catch (Exception e)
        {
            // The decoder reports a bad file with a plain Exception, so nothing narrower can be caught.
            Log.Error($"Resources: \"{path}\" is not a readable PNG image ({file}): {e.Message}");
            return null;
        }
    }
}
