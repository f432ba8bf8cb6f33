/*
 * Pairs a pixel array with its dimensions; Solid fills a fresh array and passes it through the
 * constructor's length check.
 */
namespace Plankfall.Engine;

/// <summary>An RGBA8 image in rows from the top, as decoded from a PNG or painted by code.</summary>
public sealed class Image
{
    public Image(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        Width = width;
        Height = height;
        // Keeps the caller's array without copying, so later writes to it change this image.
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public static Image Solid(int width, int height, ColorRgba color)
    {
        var px = new byte[width * height * 4];
        // The cast truncates, so adding 0.5 rounds to nearest: 0.5 gives 127.5 + 0.5 = 128, not
        // 127.
        byte r = (byte)(color.r * 255f + 0.5f), g = (byte)(color.g * 255f + 0.5f), b = (byte)(color.b * 255f + 0.5f), a = (byte)(color.a * 255f + 0.5f);
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = r;
            px[i + 1] = g;
            px[i + 2] = b;
            px[i + 3] = a;
        }
        return new Image(width, height, px);
    }
}
