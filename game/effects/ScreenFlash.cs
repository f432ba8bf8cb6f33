using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// A brief glow round the edge of the view, in the colour of what caused it. It sits on the main
/// camera, over the world and under the interface, and fades on real time, so a flash that a
/// halt follows still dies away.
/// </summary>
public sealed class ScreenFlash : Component
{
    public const float Seconds = 0.35f;
    public const float Peak = 0.7f;
    public const int Order = 50;

    public static ScreenFlash? Singleton => Singletons.Get<ScreenFlash>();

    private SpriteRenderer? glow;
    private ColorRgba color;
    private float left;

    /// <summary>True while a flash is fading.</summary>
    public bool IsFlashing => left > 0f;

    protected override void OnCreated()
    {
        Singletons.Set(this);
        var camera = GetComponent<Camera>();
        if (camera is null)
        {
            Log.Error("ScreenFlash: no Camera on its object; powerups are taken without a flash");
            return;
        }
        var obj = new GameObject("ScreenFlash", Transform);
        glow = obj.AddComponent<SpriteRenderer>();
        glow.Sprite = EffectArt.EdgeGlow;
        glow.Size = new Vec2(camera.HalfWidth * 2f + 0.2f, camera.OrthographicSize * 2f + 0.2f);
        glow.Order = Order;
        glow.Color = ColorRgba.Clear;
    }

    protected override void OnDestroyed() => Singletons.Release(this);

    public void Flash(ColorRgba tint)
    {
        color = ColorRgba.Lerp(tint, ColorRgba.White, 0.25f);
        left = Seconds;
        if (glow is not null) glow.Color = color.WithAlpha(Peak);
    }

    protected override void OnLateFrame()
    {
        if (left <= 0f || glow is null) return;
        left = MathF.Max(0f, left - Time.UnscaledDeltaTime);
        float t = left / Seconds;
        glow.Color = color.WithAlpha(Peak * t * t);
    }
}
