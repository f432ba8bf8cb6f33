using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>The pictures of the shop, painted once per launch.</summary>
internal static class ShopArt
{
    private static readonly Lazy<Sprite> closeCross = new(PaintCloseCross);

    /// <summary>The white cross on the shop's close button.</summary>
    public static Sprite CloseCross => closeCross.Value;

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
