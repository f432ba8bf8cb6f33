using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>The small pictures of the dialogs, painted once per launch.</summary>
internal static class DialogArt
{
    private static readonly Lazy<Sprite> attentionBadge = new(PaintAttentionBadge);
    private static readonly Lazy<Sprite> star = new(PaintStar);
    private static readonly Lazy<Sprite> depth = new(PaintDepth);

    /// <summary>A coral disc with an exclamation mark: "something new in here".</summary>
    public static Sprite AttentionBadge => attentionBadge.Value;

    /// <summary>A gold star, beside the score.</summary>
    public static Sprite Star => star.Value;

    /// <summary>Two chevrons pointing down, beside the distance fallen.</summary>
    public static Sprite Depth => depth.Value;

    private static Sprite PaintAttentionBadge()
    {
        const int size = 96;
        var p = new Painter(size, size);
        float c = size / 2f;
        p.Fill(Painter.Circle(c, c, c - 1f), ColorRgba.White);
        p.Fill(Painter.Circle(c, c, c - 7f), (_, y) => ColorRgba.Lerp(ColorRgba.Lerp(Palette.Coral, ColorRgba.White, 0.2f), Palette.Coral, y / size));
        p.Fill(Painter.RoundedRect(c - 7f, 20f, 14f, 38f, 7f), ColorRgba.White);
        p.Fill(Painter.Circle(c, 70f, 8f), ColorRgba.White);
        return p.ToSprite("dialog_attention_badge");
    }

    private static Sprite PaintStar()
    {
        const int size = 96;
        var p = new Painter(size, size);
        float c = size / 2f;
        p.Fill((x, y) =>
        {
            float dx = x - c, dy = y - c - 3f;
            float angle = MathF.Atan2(dy, dx);
            float radius = MathF.Sqrt(dx * dx + dy * dy);
            float edge = 22f + 22f * MathF.Pow(0.5f + 0.5f * MathF.Cos(5f * (angle + MathF.PI / 2f)), 2f);
            return radius - edge;
        }, (_, y) => ColorRgba.Lerp(ColorRgba.Lerp(Palette.Gold, ColorRgba.White, 0.35f), Palette.GoldShade, y / size));
        return p.ToSprite("dialog_star");
    }

    private static Sprite PaintDepth()
    {
        const int size = 96;
        var p = new Painter(size, size);
        float c = size / 2f;
        foreach (float tip in new[] { 48f, 80f })
        {
            // A chevron is the band between two V lines, cut to the icon's width.
            p.Fill((x, y) => MathF.Max(MathF.Abs(y - tip + MathF.Abs(x - c) * 0.8f + 10f) - 7f, MathF.Abs(x - c) - 34f), Palette.Cream);
        }
        return p.ToSprite("dialog_depth");
    }
}
