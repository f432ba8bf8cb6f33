using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// The pictures of the effects, painted once per launch: the shaft's far brickwork and near
/// pillars, which repeat from top to bottom so their tiles join without a seam, and the glow
/// round the view's edge that a powerup flashes.
/// </summary>
internal static class EffectArt
{
    public const int BrickRows = 16;

    private static readonly Lazy<Sprite> bricks = new(PaintBricks);
    private static readonly Lazy<Sprite> pillar = new(PaintPillar);
    private static readonly Lazy<Sprite> edgeGlow = new(PaintEdgeGlow);
    private static readonly Lazy<Sprite> spark = new(PaintSpark);

    /// <summary>Brick courses in the shaft's own blues, 9 by 16 like the view.</summary>
    public static Sprite Bricks => bricks.Value;

    /// <summary>A riveted iron pillar, narrow and tall.</summary>
    public static Sprite Pillar => pillar.Value;

    /// <summary>White at the rim fading to nothing inside, tinted by the flash.</summary>
    public static Sprite EdgeGlow => edgeGlow.Value;

    /// <summary>A bright four-pointed glint with a soft halo, tinted per burst.</summary>
    public static Sprite Spark => spark.Value;

    private static Sprite PaintBricks()
    {
        const int width = 180, height = 320;
        const float rowHeight = (float)height / BrickRows;
        const float brickWidth = 45f;
        var mortar = ColorRgba.ParseHtml("#131D31");
        var p = new Painter(width, height);
        p.Fill((_, _) => -1f, mortar);
        for (int row = 0; row < BrickRows; row++)
        {
            float y = row * rowHeight;
            float shift = row % 2 == 0 ? 0f : brickWidth / 2f;
            for (int column = -1; column <= width / (int)brickWidth; column++)
            {
                float x = column * brickWidth + shift;
                // A fixed scatter of shades, so the wall looks laid by hand and every launch alike.
                float shade = Fraction((row * 7 + column * 13) * 0.6180339f);
                var face = ColorRgba.Lerp(ColorRgba.ParseHtml("#1A2843"), ColorRgba.ParseHtml("#203151"), shade);
                var foot = ColorRgba.Lerp(face, ColorRgba.Black, 0.2f);
                p.Fill(Painter.RoundedRect(x + 1.5f, y + 1.5f, brickWidth - 3f, rowHeight - 3f, 3f),
                    (_, py) => ColorRgba.Lerp(face, foot, (py - y) / rowHeight));
            }
        }
        return p.ToSprite("shaft_bricks");
    }

    private static Sprite PaintPillar()
    {
        const int width = 48, height = 256;
        var p = new Painter(width, height);
        var iron = ColorRgba.ParseHtml("#2C3F66");
        var edge = ColorRgba.ParseHtml("#3E5788");
        p.Fill(Painter.RoundedRect(4f, -8f, width - 8f, height + 16f, 6f),
            (px, _) => ColorRgba.Lerp(edge, iron, MathF.Abs(px - width / 2f) / (width / 2f)));
        p.Fill(Painter.RoundedRect(width / 2f - 3f, -8f, 6f, height + 16f, 3f), ColorRgba.ParseHtml("#22324F"));
        for (int bolt = 0; bolt < 4; bolt++)
        {
            float y = (bolt + 0.5f) * height / 4f;
            p.Fill(Painter.Circle(12f, y, 4f), ColorRgba.ParseHtml("#5A74A8"));
            p.Fill(Painter.Circle(width - 12f, y, 4f), ColorRgba.ParseHtml("#5A74A8"));
        }
        return p.ToSprite("shaft_pillar");
    }

    private static Sprite PaintEdgeGlow()
    {
        const int width = 90, height = 160;
        var p = new Painter(width, height);
        p.Fill((_, _) => -1f, (x, y) =>
        {
            // Distance to the nearest edge, as a share of the shorter half side.
            float inside = MathF.Min(MathF.Min(x, width - x), MathF.Min(y, height - y)) / (width / 2f);
            float glow = MathUtil.Clamp01(1f - inside * 2.2f);
            return ColorRgba.White.WithAlpha(glow * glow);
        });
        return p.ToSprite("edge_glow");
    }

    private static Sprite PaintSpark()
    {
        const int size = 64;
        const float c = size / 2f;
        var p = new Painter(size, size);
        p.Fill(Painter.Circle(c, c, c), (x, y) =>
        {
            float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
            return ColorRgba.White.WithAlpha(0.45f * MathUtil.Clamp01(1f - d) * MathUtil.Clamp01(1f - d));
        });
        // Four points: the sum of the two distances to the axes stays small along them.
        p.Fill((x, y) =>
        {
            float dx = MathF.Abs(x - c), dy = MathF.Abs(y - c);
            return MathF.Sqrt(dx * dy) * 1.6f + MathF.Max(dx, dy) * 0.12f - 3f;
        }, ColorRgba.White);
        p.Fill(Painter.Circle(c, c, 6f), ColorRgba.White);
        return p.ToSprite("spark");
    }

    private static float Fraction(float v) => v - MathF.Floor(v);
}
