using Plankfall.Engine;
using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace Plankfall.Desktop;

/// <summary>
/// The game's typeface rasterised at the pixel sizes text is shown at. Sizes are rounded to a few
/// steps so a score that changes every frame does not rasterise a font every frame; a resize that
/// changes the scale drops them all, so text stays sharp at the new size.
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

    // Raylib's own padding around each glyph of a TrueType atlas, kept so fonts rasterised ahead match its loader's.
    private const int GlyphPadding = 4;

    private readonly Dictionary<int, Font> fonts = [];
    // Sizes rasterised before the first frame, by pixel size, waiting for it to upload their atlases.
    private readonly Dictionary<int, Rasterised> ahead = [];
    private readonly int[] codepoints = BuildCodepoints();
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

    /// <summary>A font rasterised near <paramref name="pixelSize"/>, to be drawn at exactly that size.</summary>
    public Font For(float pixelSize)
    {
        int size = RoundedSize(pixelSize);
        if (fonts.TryGetValue(size, out var font)) return font;
        if (fonts.Count >= MaxCachedSizes) UnloadAll();
        font = ahead.Remove(size, out var early) ? Upload(early, size) : Load(size);
        fonts[size] = font;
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
        if (fontFile is not null)
        {
            var font = Raylib.LoadFontEx(fontFile, size, codepoints, codepoints.Length);
            if (font.Texture.Id != 0 && font.GlyphCount > 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return font;
            }
            Log.Warning($"FontCache: {fontFile} could not be rasterised at {size} px; text uses Raylib's built-in font");
        }
        return Raylib.GetFontDefault();
    }

    /// <summary>The glyphs and their atlas, as Raylib's loader makes them short of the texture: no call here needs the window.</summary>
    private unsafe Rasterised? Rasterise(int size)
    {
        try
        {
            byte[] data = File.ReadAllBytes(fontFile!);
            GlyphInfo* glyphs;
            fixed (byte* bytes = data)
            fixed (int* points = codepoints)
            {
                glyphs = Raylib.LoadFontData(bytes, data.Length, size, points, codepoints.Length, FontType.Default);
            }
            if (glyphs is null) return null;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
            // Each glyph's image becomes its cut of the atlas, as Raylib's loader leaves them for its image text drawing.
            for (int i = 0; i < codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
            }
            return new Rasterised((nint)glyphs, (nint)recs, atlas);
        }
        catch (Exception)
        {
            // The frame that needs it loads it the usual way, and says so if that fails too.
            return null;
        }
    }

    private unsafe Font Upload(Rasterised rasterised, int size)
    {
        var font = new Font
        {
            BaseSize = size,
            GlyphCount = codepoints.Length,
            GlyphPadding = GlyphPadding,
            Glyphs = (GlyphInfo*)rasterised.Glyphs,
            Recs = (Rectangle*)rasterised.Recs,
            Texture = Raylib.LoadTextureFromImage(rasterised.Atlas),
        };
        Raylib.UnloadImage(rasterised.Atlas);
        if (font.Texture.Id != 0)
        {
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            return font;
        }
        Raylib.UnloadFont(font);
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
    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713]);
        return [.. list];
    }

    private void UnloadAll()
    {
        foreach (var font in fonts.Values)
        {
            // The built-in font belongs to Raylib and goes when the window closes.
            if (!IsBuiltIn(font)) Raylib.UnloadFont(font);
        }
        fonts.Clear();
    }

    private unsafe void ReleaseAhead()
    {
        foreach (var left in ahead.Values)
        {
            Raylib.UnloadFontData((GlyphInfo*)left.Glyphs, codepoints.Length);
            Raylib.MemFree((void*)left.Recs);
            Raylib.UnloadImage(left.Atlas);
        }
        ahead.Clear();
    }

    public void Dispose()
    {
        UnloadAll();
        ReleaseAhead();
    }

    /// <summary>A size's glyphs and atlas in Raylib's memory, kept as addresses in a plain record.</summary>
    private sealed record Rasterised(nint Glyphs, nint Recs, RlImage Atlas);
}
