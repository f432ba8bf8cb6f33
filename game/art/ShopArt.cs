using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>The pictures of the shop, painted once per launch.</summary>
internal static class ShopArt
{
    private static readonly Lazy<Sprite> closeCross = new(PaintCloseCross);
    private static readonly Lazy<Sprite> padlock = new(PaintPadlock);

    /// <summary>The white cross on the shop's close button.</summary>
    public static Sprite CloseCross => closeCross.Value;

    /// <summary>A closed padlock in cream over a dark rim, for the entries of locked balls.</summary>
    public static Sprite Padlock => padlock.Value;

    private static Sprite PaintPadlock()
    {
        const int size = 96;
        var p = new Painter(size, size);
        var rim = Palette.Night;
        var face = Palette.Cream;
        // The shackle: the upper half of a ring, its legs running down into the body.
        var shackle = Painter.Intersect(Painter.Ring(48f, 40f, 20f, 10f), (_, y) => y - 44f).Distance;
        var legs = (Func<float, float, float>)((x, y) => MathF.Max(MathF.Min(MathF.Abs(x - 28f), MathF.Abs(x - 68f)) - 5f, MathF.Max(40f - y, y - 56f)));
        p.Fill((x, y) => MathF.Min(shackle(x, y), legs(x, y)) - 4f, rim);
        p.Fill((x, y) => MathF.Min(shackle(x, y), legs(x, y)), face);
        p.Fill(Painter.RoundedRect(14f, 44f, 68f, 48f, 12f), rim);
        p.Fill(Painter.RoundedRect(18f, 48f, 60f, 40f, 9f), face);
        p.Fill(Painter.Circle(48f, 64f, 6f), rim);
        p.Fill(Painter.RoundedRect(45f, 64f, 6f, 14f, 3f), rim);
        return p.ToSprite("shop_padlock");
    }

    private static Sprite PaintCloseCross()
    {
        const int size = 96;
        var p = new Painter(size, size);
        const float c = size / 2f;
        foreach (float slope in new[] { 1f, -1f })
        {
            p.Fill((x, y) =>
            {
                float dx = x - c, dy = y - c;
                float across = MathF.Abs(dx * slope - dy) / MathF.Sqrt(2f);
                float along = MathF.Abs(dx + dy * slope) / MathF.Sqrt(2f);
                return MathF.Max(across - 7f, along - 34f);
            }, ColorRgba.White);
        }
        return p.ToSprite("shop_close");
    }
}
