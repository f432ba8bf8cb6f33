using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// Paints the game's sprites in code: shapes with soft (anti-aliased) edges composited over
/// each other. Coordinates are pixels from the top left, as images are stored.
/// </summary>
internal sealed class Painter
{
    // A painter's working pixels are 16 bytes each, several times the image it makes, and big
    // enough for the large object heap, which only a full collection clears: each thread paints in
    // one buffer, handed from each painter to the next, instead of leaving one behind per sprite.
    [ThreadStatic]
    private static float[]? spare;

    private float[]? px;

    public Painter(int width, int height)
    {
        Width = width;
        Height = height;
        int length = width * height * 4;
        if (spare is { } buffer && buffer.Length >= length)
        {
            spare = null;
            Array.Clear(buffer, 0, length);
            px = buffer;
        }
        else px = new float[length];
    }

    private float[] Pixels => px ?? throw new InvalidOperationException("the painter has already made its image");

    public int Width { get; }
    public int Height { get; }

    /// <summary>Fills every pixel for which the coverage (0..1, from the signed distance) is positive.</summary>
    public void Fill(Func<float, float, float> signedDistance, Func<float, float, ColorRgba> color) => Fill(new Shape(signedDistance), color);

    public void Fill(Func<float, float, float> signedDistance, ColorRgba color) => Fill(new Shape(signedDistance), color);

    public void Fill(Shape shape, ColorRgba color) => Fill(shape, (_, _) => color);

    /// <summary>Fills the pixels of <paramref name="shape"/>, walking only its box (and a pixel around it for the soft edge).</summary>
    public void Fill(Shape shape, Func<float, float, ColorRgba> color)
    {
        int left = Math.Max(0, FloorToInt(shape.Left) - 1), right = Math.Min(Width, CeilToInt(shape.Right) + 1);
        int top = Math.Max(0, FloorToInt(shape.Top) - 1), bottom = Math.Min(Height, CeilToInt(shape.Bottom) + 1);
        var signedDistance = shape.Distance;
        for (int y = top; y < bottom; y++)
        {
            for (int x = left; x < right; x++)
            {
                float fx = x + 0.5f, fy = y + 0.5f;
                float d = signedDistance(fx, fy);
                float cover = Math.Clamp(0.5f - d, 0f, 1f);
                if (cover <= 0f) continue;
                Blend(x, y, color(fx, fy), cover);
            }
        }
    }

    private static int FloorToInt(float v) => float.IsNegativeInfinity(v) ? int.MinValue / 2 : float.IsPositiveInfinity(v) ? int.MaxValue / 2 : (int)MathF.Floor(v);

    private static int CeilToInt(float v) => float.IsNegativeInfinity(v) ? int.MinValue / 2 : float.IsPositiveInfinity(v) ? int.MaxValue / 2 : (int)MathF.Ceiling(v);

    public static Shape RoundedRect(float x, float y, float w, float h, float r) => new((px, py) =>
    {
        float cx = x + w / 2f, cy = y + h / 2f;
        float qx = MathF.Abs(px - cx) - (w / 2f - r);
        float qy = MathF.Abs(py - cy) - (h / 2f - r);
        float outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f));
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }, x, y, x + w, y + h);

    public static Shape Circle(float cx, float cy, float r) => new((px, py) =>
        MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy)) - r, cx - r, cy - r, cx + r, cy + r);

    /// <summary>A ring of the given thickness centred on radius <paramref name="r"/>.</summary>
    public static Shape Ring(float cx, float cy, float r, float thickness)
    {
        float outer = r + thickness / 2f;
        return new((px, py) => MathF.Abs(MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy)) - r) - thickness / 2f,
            cx - outer, cy - outer, cx + outer, cy + outer);
    }

    /// <summary>The part of <paramref name="a"/> where <paramref name="b"/> is too; walked within <paramref name="a"/>'s box.</summary>
    public static Shape Intersect(Shape a, Func<float, float, float> b) => Intersect(a, new Shape(b));

    public static Shape Intersect(Shape a, Shape b)
    {
        var da = a.Distance;
        var db = b.Distance;
        return new((x, y) => MathF.Max(da(x, y), db(x, y)),
            MathF.Max(a.Left, b.Left), MathF.Max(a.Top, b.Top), MathF.Min(a.Right, b.Right), MathF.Min(a.Bottom, b.Bottom));
    }

    private void Blend(int x, int y, ColorRgba c, float cover)
    {
        var px = Pixels;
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

    /// <summary>The painted image; the painter is done then, and its buffer goes to the thread's next painter.</summary>
    public Image ToImage()
    {
        var px = Pixels;
        var bytes = new byte[Width * Height * 4];
        for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)Math.Clamp(px[i] * 255f + 0.5f, 0f, 255f);
        this.px = null;
        if (spare is null || spare.Length < px.Length) spare = px;
        return new Image(Width, Height, bytes);
    }

    public Sprite ToSprite(string name) => new(name, ToImage());
}

/// <summary>
/// A signed distance (negative inside, in pixels) with the box outside which it is at least 0:
/// painting walks the box, not the whole image. A bare distance has no box and is walked whole.
/// </summary>
internal readonly struct Shape(Func<float, float, float> distance, float left, float top, float right, float bottom)
{
    public Shape(Func<float, float, float> distance)
        : this(distance, float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity)
    {
    }

    public Func<float, float, float> Distance { get; } = distance;
    public float Left { get; } = left;
    public float Top { get; } = top;
    public float Right { get; } = right;
    public float Bottom { get; } = bottom;

    public static implicit operator Func<float, float, float>(Shape shape) => shape.Distance;

    public static implicit operator Shape(Func<float, float, float> distance) => new(distance);
}
