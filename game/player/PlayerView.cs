using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// Makes the ball look as if it rolls: while it moves sideways its image turns clockwise when it
/// is steered right and counter-clockwise otherwise. Also puts on the look of the chosen ball.
/// </summary>
public sealed class PlayerView : Component
{
    public const float TrailAlpha = 0.2f;

    /// <summary>Rolling speed in degrees per second.</summary>
    public float RotationSpeed = 1f;

    /// <summary>+1 rolls right (clockwise), -1 rolls left; follows the steering, not the motion.</summary>
    internal int rotationDirection = 1;

    private bool isRotating => Player.Singleton?.rb is { } body && !MathUtil.Approximately(body.Velocity.x, 0f);

    protected override void OnFrame()
    {
        if (!isRotating) return;
        // Kept within one turn so a long run does not wear away the angle's precision.
        float turned = Transform.Rotation - RotationSpeed * rotationDirection * Time.DeltaTime;
        Transform.Rotation = turned % 360f;
    }

    public void UpdateRotationDirection(bool isRightDirection) => rotationDirection = isRightDirection ? 1 : -1;

    /// <summary>
    /// Shows <paramref name="sprite"/> (when given) and tints the trail's start from
    /// <paramref name="trailRendererColorHex"/>, six hex digits RRGGBB without the '#', at alpha 0.2.
    /// </summary>
    public void UpdatePlayerSprite(Sprite? sprite, string? trailRendererColorHex)
    {
        if (sprite is not null)
        {
            var renderer = GetComponent<SpriteRenderer>();
            if (renderer is null) Log.Error("PlayerView: no SpriteRenderer on the ball to show the image on");
            else renderer.Sprite = sprite;
        }
        if (string.IsNullOrEmpty(trailRendererColorHex)) return;
        if (!ColorRgba.TryParseHtml("#" + trailRendererColorHex, out var color))
        {
            Log.Warning($"PlayerView: \"{trailRendererColorHex}\" is not a colour code; the trail keeps its colour");
            return;
        }
        var trail = GetComponent<TrailRenderer>();
        if (trail is not null) trail.StartColor = color.WithAlpha(TrailAlpha);
    }
}
