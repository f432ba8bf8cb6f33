using Plankfall.Engine;
using Raylib_cs;

namespace Plankfall.Desktop;

/// <summary>
/// The game's typeface rasterised at the pixel sizes text is shown at. Sizes are rounded to a few
/// steps so a score that changes every frame does not rasterise a font every frame; a size only
/// passed through (text popping in) is drawn from a near one already made (<see cref="TextSizeChoice"/>),
/// so the sweep keeps no atlas of its own; a resize that changes the scale drops them all, so text
/// stays sharp at the new size.
/// </summary>
internal sealed class FontCache : IDisposable
{
    private const int MinPixels = 8;
    // Past this the glyph atlas outgrows what is worth keeping; larger text is scaled up from it.
    private const int MaxPixels = 256;
    // A window being dragged to a new size would otherwise keep every size it passed through.
    private const int MaxCachedSizes = 24;

    private static readonly string[] FileNames = ["DejaVuSans-Bold.ttf", "DejaVuSans.ttf"];
    private static readonly string[] SystemFolders =
    [
        "/usr/share/fonts/truetype/dejavu",
        "/usr/share/fonts/TTF",
        "/usr/share/fonts/dejavu",
        "/Library/Fonts",
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "Fonts"),
    ];

    private readonly Dictionary<int, Font> fonts = [];
    private readonly TextSizeChoice choice = new();
    // Sizes rasterised before the first frame, by pixel size, waiting for it to upload their atlases.
    private readonly Dictionary<int, GlyphAtlas.Rasterised> ahead = [];
    private readonly int[] codepoints = GlyphSet.Codepoints;
    private readonly string? fontFile;
    private float scaleOfCachedFonts = -1f;

    public FontCache(string assetRoot)
    {
        fontFile = FindFontFile(assetRoot);
        if (fontFile is null)
        {
            Log.Warning($"FontCache: no DejaVu Sans in {Path.Combine(assetRoot, "fonts")} or the system font folders; text uses Raylib's built-in font");
        }
    }

    /// <summary>True for Raylib's built-in bitmap font, which wants letter spacing where a real typeface has its own.</summary>
    public static bool IsBuiltIn(Font font) => font.Texture.Id == Raylib.GetFontDefault().Texture.Id;

    /// <summary>Call once a frame before drawing: fonts made for another window scale are let go.</summary>
    public void BeginFrame(float scale)
    {
        // Sizes the first frame did not take were rasterised for a window it was not drawn in.
        if (ahead.Count > 0 && scaleOfCachedFonts >= 0f) ReleaseAhead();
        if (scale == scaleOfCachedFonts) return;
        scaleOfCachedFonts = scale;
        UnloadAll();
    }

    /// <summary>Call once per frame drawn: how long a size has been shown is counted in these.</summary>
    public void NextFrame() => choice.NextFrame();

    /// <summary>A font rasterised near <paramref name="pixelSize"/>, to be drawn at exactly that size.</summary>
    public Font For(float pixelSize)
    {
        int rounded = RoundedSize(pixelSize);
        // A size rasterised ahead is already paid for: it is taken rather than stood in for.
        if (ahead.ContainsKey(rounded)) return Make(rounded);
        int size = choice.Choose(rounded, out bool make);
        return make ? Make(size) : fonts[size];
    }

    /// <summary>Rasterises the size <paramref name="pixelSize"/> rounds to now, for text known to stay on screen at it.</summary>
    public void Prepare(float pixelSize)
    {
        int size = RoundedSize(pixelSize);
        if (!fonts.ContainsKey(size)) Make(size);
    }

    private Font Make(int size)
    {
        if (fonts.Count >= MaxCachedSizes) UnloadAll();
        var font = ahead.Remove(size, out var early) ? Upload(early, size) : Load(size);
        fonts[size] = font;
        choice.MarkMade(size);
        return font;
    }

    /// <summary>
    /// Rasterises the font near <paramref name="pixelSize"/> now, on the calling thread, so the
    /// first frame that draws it only uploads its atlas. For a worker that is done before the first
    /// frame (the main thread joins it first); nothing here needs the window.
    /// </summary>
    public void RasteriseAhead(float pixelSize)
    {
        if (fontFile is null) return;
        int size = RoundedSize(pixelSize);
        if (!ahead.ContainsKey(size) && Rasterise(size) is { } rasterised) ahead[size] = rasterised;
    }

    private static int RoundedSize(float pixelSize)
    {
        int step = pixelSize < 32f ? 2 : pixelSize < 64f ? 4 : pixelSize < 128f ? 8 : 16;
        int size = (int)MathF.Round(pixelSize / step) * step;
        return Math.Clamp(size, MinPixels, MaxPixels);
    }

    private Font Load(int size)
    {
        if (fontFile is not null && Rasterise(size) is { } rasterised) return Upload(rasterised, size);
        if (fontFile is not null) Log.Warning($"FontCache: {fontFile} could not be rasterised at {size} px; text uses Raylib's built-in font");
        return Raylib.GetFontDefault();
    }

    private GlyphAtlas.Rasterised? Rasterise(int size)
    {
        try
        {
            return GlyphAtlas.Rasterise(fontFile!, size, codepoints);
        }
        catch (Exception)
        {
            // The caller falls back to the built-in font, and says so.
            return null;
        }
    }

    private Font Upload(GlyphAtlas.Rasterised rasterised, int size)
    {
        if (GlyphAtlas.Upload(rasterised, size, codepoints.Length) is { } font)
        {
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            return font;
        }
        Log.Warning($"FontCache: {fontFile} could not be rasterised at {size} px; text uses Raylib's built-in font");
        return Raylib.GetFontDefault();
    }

    private static string? FindFontFile(string assetRoot)
    {
        string ownFolder = Path.Combine(assetRoot, "fonts");
        foreach (string name in FileNames)
        {
            string own = Path.Combine(ownFolder, name);
            if (File.Exists(own)) return own;
        }
        foreach (string folder in SystemFolders)
        {
            if (string.IsNullOrEmpty(folder)) continue;
            foreach (string name in FileNames)
            {
                string candidate = Path.Combine(folder, name);
                if (File.Exists(candidate))
                {
                    Log.Warning($"FontCache: the game's own font is missing from {ownFolder}; using {candidate}");
                    return candidate;
                }
            }
        }
        return null;
    }

    // Printable ASCII and Latin-1, and the few typographic signs game text uses (dashes, quotes, ellipsis, arrows).

    private void UnloadAll()
    {
        foreach (var font in fonts.Values)
        {
            // The built-in font belongs to Raylib and goes when the window closes.
            if (!IsBuiltIn(font)) Raylib.UnloadFont(font);
        }
        fonts.Clear();
        choice.Clear();
    }

    private void ReleaseAhead()
    {
        foreach (var left in ahead.Values) GlyphAtlas.Release(left, codepoints.Length);
        ahead.Clear();
    }

    public void Dispose()
    {
        UnloadAll();
        ReleaseAhead();
    }
}
