/*
 * Draws the shaft's planks, wall, ball, coins, powerup badges and glow disc from arithmetic
 * shapes, so none needs an image file. A picture is painted on the first read of its lazy value
 * and shared by later readers, and the colour-safe planks are reached only through PlankOf. Except
 * for the flat wall, a painting method fills a Painter in layers, back to front, so the order of
 * its fills decides what covers what. A shape is a function of x and y that is negative inside,
 * and y grows downward.
 */
using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// The sprites of the shaft, painted once per launch. Each plank kind has its own colour and
/// marking so it can be told apart at a glance while falling past it.
/// </summary>
internal static class GameArt
{
    /// <summary>
    /// The first colour fills the plank's face and the second its rim; the grain's colour is
    /// darkened from the rim's.
    /// </summary>
    private static readonly Lazy<Sprite> normalPlank = new(() => Plank("plank_normal", "#B07A45", "#7A5230", Markings.Grain));
    private static readonly Lazy<Sprite> bouncyPlank = new(() => Plank("plank_bouncy", "#5FD068", "#2E8B3E", Markings.Springs));
    private static readonly Lazy<Sprite> explodingPlank = new(() => Plank("plank_exploding", "#F0533A", "#8E1F12", Markings.Hazard));
    private static readonly Lazy<Sprite> slidingPlank = new(() => Plank("plank_sliding", "#4AA8F0", "#1F5F99", Markings.Arrows));
    // Colour-safe: sand, sky blue, orange and violet, which stay apart from each other, from the shaft
    // and from the light ball under each kind of colour blindness (tests/game/art/ColourSafePlankTests.cs
    // measures it); each keeps its own marking too, drawn bolder, so the shape tells the kind where
    // colour cannot.
    private static readonly Lazy<Sprite> safeNormalPlank = new(() => Plank("plank_normal_safe", "#D8C890", "#8A7A50", Markings.Grain, bold: true));
    private static readonly Lazy<Sprite> safeBouncyPlank = new(() => Plank("plank_bouncy_safe", "#4FA8E0", "#1F5F8C", Markings.Springs, bold: true));
    private static readonly Lazy<Sprite> safeExplodingPlank = new(() => Plank("plank_exploding_safe", "#E69F00", "#6B4A00", Markings.Hazard, bold: true));
    private static readonly Lazy<Sprite> safeSlidingPlank = new(() => Plank("plank_sliding_safe", "#A033F0", "#4A1080", Markings.Arrows, bold: true));
    private static readonly Lazy<Sprite> wall = new(() => Solid("wall", "#24344D"));
    private static readonly Lazy<Sprite> ball = new(PaintBall);
    private static readonly Lazy<Sprite> softDisc = new(PaintSoftDisc);
    private static readonly Lazy<Sprite> bronzeCoin = new(() => Coin("coin_bronze", "#D08A4E", "#8A5128"));
    private static readonly Lazy<Sprite> silverCoin = new(() => Coin("coin_silver", "#E3E8EE", "#8D99A6"));
    private static readonly Lazy<Sprite> goldCoin = new(() => Coin("coin_gold", "#FFD54A", "#C08A12"));
    private static readonly Lazy<Sprite> scoreBoost = new(() => Badge("powerup_score_boost", "#B45CF0", Emblem.Star));
    private static readonly Lazy<Sprite> dash = new(() => Badge("powerup_dash", "#FF8A2A", Emblem.Chevrons));

    /// <summary>
    /// ArtAhead reads these from a worker while a scene may want the same sprite, so the first read
    /// can come on either thread. The painting methods keep their state in locals for that reason.
    /// </summary>
    public static Sprite NormalPlank => normalPlank.Value;
    public static Sprite BouncyPlank => bouncyPlank.Value;
    public static Sprite ExplodingPlank => explodingPlank.Value;
    public static Sprite SlidingPlank => slidingPlank.Value;
    public static Sprite Wall => wall.Value;

    /// <summary>A plank kind's picture in the standard or the colour-safe style.</summary>
    public static Sprite PlankOf(Game.Plank.PlankType kind, bool colourSafe) => (kind, colourSafe) switch
    {
        (Game.Plank.PlankType.PT_BOUNCY, false) => BouncyPlank,
        (Game.Plank.PlankType.PT_EXPLODING, false) => ExplodingPlank,
        (Game.Plank.PlankType.PT_MOVING_HORIZONTALLY, false) => SlidingPlank,
        (_, false) => NormalPlank,
        (Game.Plank.PlankType.PT_BOUNCY, true) => safeBouncyPlank.Value,
        (Game.Plank.PlankType.PT_EXPLODING, true) => safeExplodingPlank.Value,
        (Game.Plank.PlankType.PT_MOVING_HORIZONTALLY, true) => safeSlidingPlank.Value,
        (_, true) => safeNormalPlank.Value,
    };

    /// <summary>The default ball, for screens drawn before the chosen ball's image is known.</summary>
    public static Sprite Ball => ball.Value;

    /// <summary>A white disc fading out to its rim, tinted for glows.</summary>
    public static Sprite SoftDisc => softDisc.Value;

    public static Sprite BronzeCoin => bronzeCoin.Value;
    public static Sprite SilverCoin => silverCoin.Value;
    public static Sprite GoldCoin => goldCoin.Value;
    public static Sprite ScoreBoost => scoreBoost.Value;
    public static Sprite Dash => dash.Value;

    /// <summary>
    /// Chooses the branch in Badge, where anything but Star gets the chevrons.
    /// </summary>
    private enum Emblem
    {
        Star,
        Chevrons,
    }

    private static Sprite Coin(string name, string faceCode, string rimCode)
    {
        const int size = 96;
        var p = new Painter(size, size);
        float c = size / 2f;
        var face = ColorRgba.ParseHtml(faceCode);
        var rim = ColorRgba.ParseHtml(rimCode);
        // The face drawn next has radius 40 against this disc's 47, which leaves a rim 7 pixels
        // wide.
        p.Fill(Painter.Circle(c, c, c - 1f), rim);
        // Lit from above: the face spans y 8 to 88, so the blend runs from about 0.08 to 0.92 and
        // the top stays the lighter end.
        p.Fill(Painter.Circle(c, c, c - 8f), (x, y) => ColorRgba.Lerp(ColorRgba.Lerp(face, ColorRgba.White, 0.35f), face, y / size));
        p.Fill(Painter.Ring(c, c, c - 20f, 3f), rim.WithAlpha(0.6f));
        // A bar centred on the coin, from 42 to 54 across and 30 to 66 down.
        p.Fill(Painter.RoundedRect(c - 6f, c - 18f, 12f, 36f, 5f), rim.WithAlpha(0.8f));
        return p.ToSprite(name);
    }

    private static Sprite Badge(string name, string colorCode, Emblem emblem)
    {
        const int size = 128;
        var p = new Painter(size, size);
        float c = size / 2f;
        var color = ColorRgba.ParseHtml(colorCode);
        // A translucent halo of radius 63. The solid disc of radius 52 covers its middle, and the
        // white ring then hides the seam between them.
        p.Fill(Painter.Circle(c, c, c - 1f), color.WithAlpha(0.35f));
        p.Fill(Painter.Circle(c, c, c - 12f), (x, y) => ColorRgba.Lerp(ColorRgba.Lerp(color, ColorRgba.White, 0.3f), color, y / size));
        p.Fill(Painter.Ring(c, c, c - 12f, 4f), ColorRgba.White.WithAlpha(0.85f));
        if (emblem == Emblem.Star)
        {
            p.Fill((x, y) =>
            {
                float dx = x - c, dy = y - c;
                float angle = MathF.Atan2(dy, dx);
                float radius = MathF.Sqrt(dx * dx + dy * dy);
                // The outline's radius swings between 16 and 30. The cosine peaks five times a
                // turn, and the quarter-turn offset puts one peak at angle -90 degrees, straight
                // up since y grows downward.
                float edge = 16f + 14f * (0.5f + 0.5f * MathF.Cos(5f * (angle + MathF.PI / 2f)));
                return radius - edge;
            }, ColorRgba.White);
        }
        else
        {
            foreach (float top in new[] { 36f, 60f })
            {
                // Each chevron points down: with top at 36 its centre line is at y 50 in the
                // middle and about 31 at 24 pixels to either side. Beyond 24 the last term eats
                // into the half thickness of 5, so the arms taper out by 29.
                p.Fill((x, y) => MathF.Abs(y - top - 14f + MathF.Abs(x - c) * 0.8f) - 5f + MathF.Max(0f, MathF.Abs(x - c) - 24f), ColorRgba.White);
            }
        }
        return p.ToSprite(name);
    }

    /// <summary>
    /// The pattern that tells the kinds apart without colour; a kind keeps the same one in both
    /// styles.
    /// </summary>
    private enum Markings
    {
        Grain,
        Springs,
        Hazard,
        Arrows,
    }

    private static Sprite PaintBall()
    {
        const int size = 128;
        var p = new Painter(size, size);
        float c = size / 2f, r = size / 2f - 2f;
        p.Fill(Painter.Circle(c, c, r), (x, y) =>
        {
            // Squared distance from a highlight up and left of the centre, so shading starts
            // gently and quickens towards the lower right. It reaches about 0.54 at the far rim,
            // so the darker colour is never shown in full.
            float shade = MathUtil.Clamp01(((x - c * 0.7f) * (x - c * 0.7f) + (y - c * 0.7f) * (y - c * 0.7f)) / (size * size * 0.9f));
            return ColorRgba.Lerp(ColorRgba.ParseHtml("#FFFDF7"), ColorRgba.ParseHtml("#C9C2B3"), shade);
        });
        var stitch = ColorRgba.ParseHtml("#D2332E");
        // The ring's centre lies off the picture, at x about -36 with radius 79, so only an arc
        // bulging towards the middle shows, crossing at x about 44. Cutting it to a slightly
        // smaller disc keeps the seam off the ball's outline.
        p.Fill(Painter.Intersect(Painter.Circle(c, c, r - 3f), Painter.Ring(c - size * 0.78f, c, size * 0.62f, 3.5f)), stitch);
        p.Fill(Painter.Intersect(Painter.Circle(c, c, r - 3f), Painter.Ring(c + size * 0.78f, c, size * 0.62f, 3.5f)), stitch);
        return p.ToSprite("ball_default");
    }

    private static Sprite PaintSoftDisc()
    {
        const int size = 128;
        var p = new Painter(size, size);
        float c = size / 2f;
        p.Fill(Painter.Circle(c, c, c), (x, y) =>
        {
            float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
            // Opacity is 1 at the centre, 0.25 halfway and 0 at the rim, where it levels off and
            // leaves no visible edge. The clamp comes before the squaring, which would turn
            // negative values past the rim back into opacity.
            return ColorRgba.White.WithAlpha(MathUtil.Clamp01(1f - d) * MathUtil.Clamp01(1f - d));
        });
        return p.ToSprite("soft_disc");
    }

    /// <summary>
    /// One flat colour has no detail to lose when stretched, so 4 by 4 pixels are enough.
    /// </summary>
    private static Sprite Solid(string name, string color) => new(name, Image.Solid(4, 4, ColorRgba.ParseHtml(color)));

    private static Sprite Plank(string name, string fillCode, string edgeCode, Markings markings, bool bold = false)
    {
        const int w = 300, h = 40;
        var p = new Painter(w, h);
        var fill = ColorRgba.ParseHtml(fillCode);
        var edge = ColorRgba.ParseHtml(edgeCode);
        var body = Painter.RoundedRect(1, 1, w - 2, h - 2, 14);
        p.Fill(body, edge);
        // Set 4 pixels inside the body to leave the rim showing; it also serves as the mask that
        // keeps grain, springs and stripes off that rim.
        var inner = Painter.RoundedRect(5, 5, w - 10, h - 10, 10);
        p.Fill(inner, (_, y) => ColorRgba.Lerp(fill, ColorRgba.Lerp(fill, ColorRgba.Black, 0.25f), y / h));
        var mark = ColorRgba.Lerp(edge, ColorRgba.Black, bold ? 0.4f : 0.1f).WithAlpha(0.85f);
        // Multiplies the half thickness of the grain and spring lines: 1.2 becomes 2.16 when bold.
        float weight = bold ? 1.8f : 1f;
        switch (markings)
        {
            case Markings.Grain:
                // Two wavy lines, about y 15 and y 26, repeating every 145 and 195 pixels or so;
                // the unequal lengths keep them from running parallel.
                p.Fill(Painter.Intersect(inner, (x, y) => MathF.Abs(y - 15f - 3f * MathF.Sin(x / 23f)) - 1.2f * weight), mark.WithAlpha(0.45f));
                p.Fill(Painter.Intersect(inner, (x, y) => MathF.Abs(y - 26f - 2f * MathF.Sin(x / 31f + 2f)) - 1.0f * weight), mark.WithAlpha(0.35f));
                break;
            case Markings.Springs:
                for (int i = 0; i < 6; i++)
                {
                    float cx = 35 + i * 46;
                    // Each spring is a wave cut to 16 pixels either side of cx, a little over two
                    // turns. Centres run from 35 to 265 in steps of 46, which leaves gaps between
                    // springs.
                    p.Fill(Painter.Intersect(inner, (x, y) => MathF.Abs(y - (20f + 7f * MathF.Sin((x - cx) * 0.45f))) - 2f * weight + MathF.Max(0, MathF.Abs(x - cx) - 16f)), ColorRgba.White.WithAlpha(0.8f));
                }
                break;
            // Stripes slant because x + y is constant along each: the first 16 of every 36 are
            // coloured. At x 30, y 10 the remainder is 4, inside; at x 50, y 10 it is 24, outside.
            case Markings.Hazard:
                // The colour-safe stripes are black on orange: a warning pattern read by its contrast, not its hue.
                p.Fill(Painter.Intersect(inner, (x, y) => (((x + y) % 36f) < 16f ? -1f : 1f)), bold ? ColorRgba.ParseHtml("#1A1A1A").WithAlpha(0.85f) : ColorRgba.ParseHtml("#FFD23F").WithAlpha(0.9f));
                break;
            case Markings.Arrows:
                foreach (float cx in new[] { 60f, 240f })
                {
                    float dir = cx < w / 2 ? -1f : 1f;
                    // A triangle 20 pixels wide whose half height goes from 18 on its inner side
                    // to 0 at its outer tip, so the left one points left and the right one right.
                    // It is not cut to the inner shape, and its base overlaps the rim.
                    p.Fill((x, y) => MathF.Max(MathF.Abs(y - 20f) - 9f + dir * (x - cx) * 0.9f, MathF.Abs(x - cx) - 10f), ColorRgba.White.WithAlpha(0.9f));
                }
                p.Fill(Painter.RoundedRect(90, 17, 120, 6, 3), ColorRgba.White.WithAlpha(0.7f));
                break;
        }
        return p.ToSprite(name);
    }
}
