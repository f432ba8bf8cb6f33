using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>The pictures of the controls hint, painted once per launch: a finger tapping, and the way the ball then rolls.</summary>
internal static class TutorialArt
{
    private const int HandSize = 256;
    private const int ArrowWidth = 256;
    private const int ArrowHeight = 128;

    private static readonly Lazy<Sprite> tapHand = new(PaintTapHand);
    private static readonly Lazy<Sprite> arrowLeft = new(() => PaintArrow("hint_arrow_left", pointsRight: false));
    private static readonly Lazy<Sprite> arrowRight = new(() => PaintArrow("hint_arrow_right", pointsRight: true));

    /// <summary>A hand whose raised finger taps, with the rings of the tap around the fingertip.</summary>
    public static Sprite TapHand => tapHand.Value;

    public static Sprite ArrowLeft => arrowLeft.Value;
    public static Sprite ArrowRight => arrowRight.Value;

    private static Sprite PaintTapHand()
    {
        var p = new Painter(HandSize, HandSize);
        const float tipX = 112f, tipY = 58f;

        // Only the upper arcs of the rings: below the fingertip the hand covers them anyway.
        var above = HalfPlaneAbove(tipY + 18f);
        p.Fill(Painter.Intersect(Painter.Ring(tipX, tipY, 58f, 6f), above), Palette.Gold.WithAlpha(0.55f));
        p.Fill(Painter.Intersect(Painter.Ring(tipX, tipY, 36f, 8f), above), Palette.Gold);

        Func<float, float, float>[] parts =
        [
            Capsule(tipX, tipY, tipX, 150f, 21f),
            Capsule(148f, 138f, 148f, 152f, 19f),
            Capsule(178f, 148f, 178f, 162f, 17f),
            Capsule(204f, 160f, 204f, 172f, 15f),
            Capsule(94f, 200f, 62f, 158f, 17f),
            Painter.RoundedRect(88f, 140f, 128f, 140f, 42f),
        ];
        float Hand(float x, float y)
        {
            float d = float.MaxValue;
            foreach (var part in parts) d = MathF.Min(d, part(x, y));
            return d;
        }
        var ink = Palette.Night;
        p.Fill((x, y) => MathF.Max(Hand(x, y) - 7f, y - 246f), ink);
        p.Fill((x, y) => MathF.Max(Hand(x, y), y - 239f), (_, y) => ColorRgba.Lerp(ColorRgba.White, Palette.Cream, y / HandSize));
        // The creases where the folded fingers meet, so the fist reads as fingers and not as a blob.
        p.Fill(Capsule(131f, 150f, 131f, 176f, 2.5f), ink.WithAlpha(0.7f));
        p.Fill(Capsule(163f, 160f, 163f, 182f, 2.5f), ink.WithAlpha(0.7f));
        p.Fill(Capsule(191f, 170f, 191f, 188f, 2.5f), ink.WithAlpha(0.7f));
        return p.ToSprite("hint_tap_hand");
    }

    private static Sprite PaintArrow(string name, bool pointsRight)
    {
        var p = new Painter(ArrowWidth, ArrowHeight);
        const float mid = ArrowHeight / 2f;
        const float backX = 140f, tipX = ArrowWidth - 24f, halfHead = mid - 10f;
        float length = MathF.Sqrt((tipX - backX) * (tipX - backX) + halfHead * halfHead);
        var shaftDistance = Painter.RoundedRect(26f, mid - 18f, backX - 10f, 36f, 18f).Distance;
        float Arrow(float x, float y)
        {
            if (!pointsRight) x = ArrowWidth - x;
            float shaft = shaftDistance(x, y);
            // The head is the inside of its three edges; each distance is negative inside.
            float back = backX - x;
            float upper = ((x - backX) * halfHead - (y - (mid - halfHead)) * (tipX - backX)) / length;
            float lower = ((x - backX) * halfHead + (y - (mid + halfHead)) * (tipX - backX)) / length;
            return MathF.Min(shaft, MathF.Max(back, MathF.Max(upper, lower)));
        }
        p.Fill((x, y) => Arrow(x, y) - 6f, Palette.Night);
        p.Fill(Arrow, (_, y) => ColorRgba.Lerp(ColorRgba.Lerp(Palette.Gold, ColorRgba.White, 0.3f), Palette.Gold, y / ArrowHeight));
        return p.ToSprite(name);
    }

    private static Func<float, float, float> Capsule(float ax, float ay, float bx, float by, float radius) => (x, y) =>
    {
        float abx = bx - ax, aby = by - ay;
        float t = Math.Clamp(((x - ax) * abx + (y - ay) * aby) / (abx * abx + aby * aby), 0f, 1f);
        float dx = x - (ax + t * abx), dy = y - (ay + t * aby);
        return MathF.Sqrt(dx * dx + dy * dy) - radius;
    };

    private static Func<float, float, float> HalfPlaneAbove(float edgeY) => (_, y) => y - edgeY;
}
