using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// Paints the game's sprites in code: shapes with soft (anti-aliased) edges composited over
/// each other. Coordinates are pixels from the top left, as images are stored.
/// </summary>
internal sealed class Painter
{
    private readonly float[] px;

    public Painter(int width, int height)
    {
        Width = width;
        Height = height;
        px = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Fills every pixel for which <paramref name="coverage"/> (0..1, from a signed distance) is positive.</summary>
    public void Fill(Func<float, float, float> signedDistance, Func<float, float, ColorRgba> color)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                float fx = x + 0.5f, fy = y + 0.5f;
                float d = signedDistance(fx, fy);
                float cover = Math.Clamp(0.5f - d, 0f, 1f);
                if (cover <= 0f) continue;
                Blend(x, y, color(fx, fy), cover);
            }
        }
    }

    public void Fill(Func<float, float, float> signedDistance, ColorRgba color) => Fill(signedDistance, (_, _) => color);

    public static Func<float, float, float> RoundedRect(float x, float y, float w, float h, float r) => (px, py) =>
    {
        float cx = x + w / 2f, cy = y + h / 2f;
        float qx = MathF.Abs(px - cx) - (w / 2f - r);
        float qy = MathF.Abs(py - cy) - (h / 2f - r);
        float outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f));
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    };

    public static Func<float, float, float> Circle(float cx, float cy, float r) => (px, py) =>
        MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy)) - r;

    /// <summary>A ring of the given thickness centred on radius <paramref name="r"/>.</summary>
    public static Func<float, float, float> Ring(float cx, float cy, float r, float thickness) => (px, py) =>
        MathF.Abs(MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy)) - r) - thickness / 2f;

    public static Func<float, float, float> Intersect(Func<float, float, float> a, Func<float, float, float> b) =>
        (x, y) => MathF.Max(a(x, y), b(x, y));

    private void Blend(int x, int y, ColorRgba c, float cover)
    {
        int i = (y * Width + x) * 4;
        float a = c.a * cover;
        float da = px[i + 3];
        float outA = a + da * (1f - a);
        if (outA <= 0f) return;
        px[i] = (c.r * a + px[i] * da * (1f - a)) / outA;
        px[i + 1] = (c.g * a + px[i + 1] * da * (1f - a)) / outA;
        px[i + 2] = (c.b * a + px[i + 2] * da * (1f - a)) / outA;
        px[i + 3] = outA;
    }

    public Image ToImage()
    {
        var bytes = new byte[px.Length];
        for (int i = 0; i < px.Length; i++) bytes[i] = (byte)Math.Clamp(px[i] * 255f + 0.5f, 0f, 255f);
        return new Image(Width, Height, bytes);
    }

    public Sprite ToSprite(string name) => new(name, ToImage());
}
