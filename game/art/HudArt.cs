using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>The pictures of the top bar's buttons, painted once per launch.</summary>
internal static class HudArt
{
    private static readonly Lazy<Sprite> soundOn = new(() => PaintSpeaker("hud_sound_on", muted: false));
    private static readonly Lazy<Sprite> soundOff = new(() => PaintSpeaker("hud_sound_off", muted: true));
    private static readonly Lazy<Sprite> pause = new(PaintPause);
    private static readonly Lazy<Sprite> shop = new(PaintShopBag);
    private static readonly Lazy<Sprite> gear = new(PaintGear);
    private static readonly Lazy<Sprite> replays = new(PaintReplays);

    public static Sprite SoundOn => soundOn.Value;
    public static Sprite SoundOff => soundOff.Value;
    public static Sprite Pause => pause.Value;
    public static Sprite ShopBag => shop.Value;
    public static Sprite Gear => gear.Value;
    public static Sprite Replays => replays.Value;

    /// <summary>A cog with eight teeth round a hole: the settings.</summary>
    private static Sprite PaintGear()
    {
        const int size = 128;
        var p = new Painter(size, size);
        const float c = size / 2f;
        p.Fill((x, y) =>
        {
            float dx = x - c, dy = y - c;
            float radius = MathF.Sqrt(dx * dx + dy * dy);
            float angle = MathF.Atan2(dy, dx);
            // Flat-topped teeth: the rim's radius steps between 40 and 54 with the angle.
            float teeth = MathF.Cos(8f * angle) > 0.2f ? 54f : 40f;
            return MathF.Max(radius - teeth, 18f - radius);
        }, ColorRgba.White);
        return p.ToSprite("hud_settings");
    }

    private static Sprite PaintSpeaker(string name, bool muted)
    {
        const int size = 128;
        var p = new Painter(size, size);
        const float c = size / 2f;
        p.Fill(Painter.RoundedRect(14f, 46f, 28f, 36f, 5f), ColorRgba.White);
        // The cone widens from the body to the right.
        p.Fill((x, y) => MathF.Max(MathF.Max(36f - x, x - 66f), MathF.Abs(y - c) - (18f + (x - 36f) * 0.9f)) * 0.75f, ColorRgba.White);
        if (muted)
        {
            foreach (float slope in new[] { 1f, -1f })
            {
                // A bar of the cross: distance to the line through (94, 64) at ±45°, cut to its length.
                p.Fill((x, y) =>
                {
                    float dx = x - 96f, dy = y - c;
                    float across = MathF.Abs(dx * slope - dy) / MathF.Sqrt(2f);
                    float along = MathF.Abs(dx + dy * slope) / MathF.Sqrt(2f);
                    return MathF.Max(across - 6f, along - 22f);
                }, ColorRgba.White);
            }
        }
        else
        {
            // Arcs kept to a wedge opening to the right of the cone.
            Func<float, float, float> wedge = (x, y) => (MathF.Abs(y - c) - 1.2f * (x - 58f)) / 1.56f;
            p.Fill(Painter.Intersect(Painter.Ring(58f, c, 24f, 9f), wedge), ColorRgba.White);
            p.Fill(Painter.Intersect(Painter.Ring(58f, c, 42f, 9f), wedge), ColorRgba.White);
        }
        return p.ToSprite(name);
    }

    /// <summary>A play mark in a ring: the runs kept to watch again.</summary>
    private static Sprite PaintReplays()
    {
        const int size = 128;
        var p = new Painter(size, size);
        const float c = size / 2f;
        p.Fill(Painter.Ring(c, c, 46f, 8f), ColorRgba.White);
        // A triangle pointing right, its centre of mass on the ring's: three half-planes, softened by a pixel.
        p.Fill((x, y) =>
        {
            float dx = x - c + 6f, dy = y - c;
            float back = -dx - 16f;
            float upper = (0.5f * dx + 0.866f * dy) - 16f;
            float lower = (0.5f * dx - 0.866f * dy) - 16f;
            return MathF.Max(back, MathF.Max(upper, lower));
        }, ColorRgba.White);
        return p.ToSprite("hud_replays");
    }

    private static Sprite PaintPause()
    {
        const int size = 128;
        var p = new Painter(size, size);
        p.Fill(Painter.RoundedRect(30f, 24f, 24f, 80f, 7f), ColorRgba.White);
        p.Fill(Painter.RoundedRect(74f, 24f, 24f, 80f, 7f), ColorRgba.White);
        return p.ToSprite("hud_pause");
    }

    /// <summary>A carrier bag with a round handle: the shop.</summary>
    private static Sprite PaintShopBag()
    {
        const int size = 128;
        var p = new Painter(size, size);
        Func<float, float, float> aboveBag = (_, y) => y - 50f;
        p.Fill(Painter.Intersect(Painter.Ring(64f, 48f, 22f, 9f), aboveBag), ColorRgba.White);
        p.Fill(Painter.RoundedRect(20f, 46f, 88f, 66f, 12f), ColorRgba.White);
        // Two holes where the handle meets the bag, punched in the background colour of the face.
        p.Fill(Painter.Circle(42f, 62f, 6f), Palette.Dusk);
        p.Fill(Painter.Circle(86f, 62f, 6f), Palette.Dusk);
        return p.ToSprite("hud_shop");
    }
}
