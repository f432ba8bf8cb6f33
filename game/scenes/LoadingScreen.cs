using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>Fills the boot scene's progress bar over the time the game scene takes to come up.</summary>
public sealed class LoadingScreen : Component
{
    public ImageWidget? Fill;
    public float FullWidth = 720f;
    public float LeftEdge = 180f;
    private double startTime = -1;

    protected override void OnFrame()
    {
        if (Fill is null) return;
        if (startTime < 0) startTime = Time.GameTime - Time.DeltaTime;
        float t = MathUtil.Clamp01((float)((Time.GameTime - startTime) / GameLoadingManager.LoadDelaySeconds));
        float width = MathF.Max(1f, FullWidth * t);
        Fill.Size = new Vec2(width, Fill.Size.y);
        var p = Fill.Transform.Position;
        Fill.Transform.Position = new Vec3(LeftEdge + width / 2f, p.y, 0f);
    }
}
