using System.Runtime.InteropServices;
using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace Plankfall.Desktop;

/// <summary>
/// A typeface rasterised at one size into a texture of one channel, its coverage, which the GPU
/// reads as white with that alpha, as Raylib's own two-channel atlas (white, coverage) is read: the
/// same texels drawn, in half the memory, and software OpenGL keeps every texture in the process.
/// Raylib's copies of each glyph's bitmap, which only its image-drawing functions read, are not
/// kept, nor the empty rows under the last line of glyphs.
/// </summary>
internal static partial class GlyphAtlas
{
    // Raylib's own padding round each glyph, so the bilinear filter never reaches a neighbour.
    public const int Padding = 4;

    private const int GlTexture2D = 0x0DE1;
    private const int GlTextureSwizzleRgba = 0x8E46;
    private const int GlRed = 0x1903;
    private const int GlOne = 1;

    /// <summary>A size's glyphs and atlas in Raylib's memory, short of the texture, kept as addresses in a plain record.</summary>
    public sealed record Rasterised(nint Glyphs, nint Recs, RlImage Atlas);

    /// <summary>The glyphs and their atlas at <paramref name="size"/> pixels; nothing here needs the window. Null when the font cannot be read.</summary>
    public static unsafe Rasterised? Rasterise(string fontFile, int size, int[] codepoints)
    {
        int dataSize = 0;
        byte* data = Raylib.LoadFileData(fontFile, ref dataSize);
        if (data is null) return null;
        GlyphInfo* glyphs;
        fixed (int* wanted = codepoints)
        {
            glyphs = Raylib.LoadFontData(data, dataSize, size, wanted, codepoints.Length, FontType.Default);
        }
        Raylib.UnloadFileData(data);
        if (glyphs is null) return null;

        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        var rasterised = new Rasterised((nint)glyphs, (nint)recs, atlas);
        if (atlas.Data is null)
        {
            Release(rasterised, codepoints.Length);
            return null;
        }
        return rasterised;
    }

    /// <summary>The font with its atlas uploaded, on the window's thread; null when the GPU refuses it. Either way the atlas image is freed.</summary>
    public static unsafe Font? Upload(Rasterised rasterised, int size, int glyphCount)
    {
        var atlas = rasterised.Atlas;
        var recs = (Rectangle*)rasterised.Recs;
        var texture = atlas.Format == PixelFormat.UncompressedGrayAlpha && SwizzleSupported()
            ? UploadCoverage(atlas, recs, glyphCount)
            : Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        var font = new Font
        {
            BaseSize = size,
            GlyphCount = glyphCount,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = recs,
            Glyphs = (GlyphInfo*)rasterised.Glyphs,
        };
        if (texture.Id == 0)
        {
            Raylib.UnloadFont(font);
            return null;
        }
        return font;
    }

    /// <summary>Frees a rasterised size that was never uploaded.</summary>
    public static unsafe void Release(Rasterised rasterised, int glyphCount)
    {
        Raylib.UnloadFontData((GlyphInfo*)rasterised.Glyphs, glyphCount);
        Raylib.MemFree((void*)rasterised.Recs);
        Raylib.UnloadImage(rasterised.Atlas);
    }

    // Texture swizzles came with OpenGL 3.3; older contexts get Raylib's two-channel texture.
    private static bool SwizzleSupported() => Rlgl.GetVersion() is GlVersion.OpenGl33 or GlVersion.OpenGl43;

    private static unsafe Texture2D UploadCoverage(RlImage atlas, Rectangle* recs, int glyphCount)
    {
        // Raylib makes the atlas a power of two high; the rows under the last glyph are left off.
        float used = 0f;
        for (int i = 0; i < glyphCount; i++) used = MathF.Max(used, recs[i].Y + recs[i].Height);
        int height = Math.Clamp((int)MathF.Ceiling(used) + Padding, 1, atlas.Height);
        int count = atlas.Width * height;
        byte* coverage = (byte*)NativeMemory.Alloc((nuint)count);
        try
        {
            var pairs = (byte*)atlas.Data;
            for (int i = 0; i < count; i++) coverage[i] = pairs[2 * i + 1];
            var image = new RlImage
            {
                Data = coverage,
                Width = atlas.Width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedGrayscale,
            };
            var texture = Raylib.LoadTextureFromImage(image);
            if (texture.Id == 0) return texture;
            // Raylib reads a one-channel texture as grey (r, r, r, 1); glyphs want white (1, 1, 1, r).
            int* swizzle = stackalloc int[] { GlOne, GlOne, GlOne, GlRed };
            GlBindTexture(GlTexture2D, texture.Id);
            GlTexParameteriv(GlTexture2D, GlTextureSwizzleRgba, swizzle);
            GlBindTexture(GlTexture2D, 0);
            return texture;
        }
        finally
        {
            NativeMemory.Free(coverage);
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glBindTexture")]
    private static partial void GlBindTexture(int target, uint texture);

    [LibraryImport("libGL.so.1", EntryPoint = "glTexParameteriv")]
    private static unsafe partial void GlTexParameteriv(int target, int name, int* values);
}
