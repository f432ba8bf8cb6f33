using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// Flashes the view in its powerup's colour when the ball takes the powerup. It must come before
/// the powerup's own component on the object, so it meets the ball before the powerup hides itself.
/// With reduced flashes set, nothing flashes.
/// </summary>
public sealed class PickupFlash : Component
{
    private bool flashed;

    protected override void OnTriggerBegin(Collider2D other)
    {
        if (flashed || !other.GameObject.CompareTag(Player.PlayerTag)) return;
        flashed = true;
        var flash = ScreenFlash.Singleton;
        var sprite = GetComponent<SpriteRenderer>()?.Sprite;
        if (flash is null || GameSettings.Current.ReducedFlashes) return;
        flash.Flash(sprite is not null && Bursts.Singleton is { } bursts ? bursts.ColorOf(sprite) : ColorRgba.White);
    }
}
