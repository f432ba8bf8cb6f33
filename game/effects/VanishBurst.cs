using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// Bursts into particles of its object's colour when the object vanishes in sight during a run:
/// an exploding plank giving way under the ball, a coin being collected. An object removed (a
/// recycled coin), put away out of sight (a plank going back to the pool) or cleared by a reset
/// vanishes quietly.
/// </summary>
public sealed class VanishBurst : Component
{
    public const int PlankParticles = 18;
    public const int CoinParticles = 12;

    /// <summary>The template with a burst added to every object it builds.</summary>
    public static Prefab On(Prefab template) => new(template.Name, parent =>
    {
        var obj = template.Instantiate(parent);
        obj.AddComponent<VanishBurst>();
        return obj;
    });

    protected override void OnDisabled()
    {
        var bursts = Bursts.Singleton;
        if (bursts is null || GameObject.IsDestroyPending || GameManager.Singleton is not { isSaveLocalDataPending: true }) return;
        var camera = Camera.Main;
        var at = Transform.Position;
        if (camera is null || MathF.Abs(at.y - camera.Transform.Position.y) > camera.OrthographicSize + 1f) return;

        var renderer = GetComponent<SpriteRenderer>();
        var color = renderer?.Sprite is { } sprite ? bursts.ColorOf(sprite) : ColorRgba.White;
        float width = renderer is null ? 1f : renderer.Size.x * MathF.Abs(Transform.LossyScale.x);
        if (GetComponent<Plank>() is not null)
        {
            // Splinters along the whole plank.
            bursts.Emit(at.XY, width, color, PlankParticles, speed: 9f, size: 0.6f, sprite: null);
        }
        else if (!GameSettings.Current.ReducedFlashes)
        {
            // A pickup's sparkle is a flash of its own; reduced flashes leave it out.
            bursts.Emit(at.XY, width * 0.5f, ColorRgba.Lerp(color, ColorRgba.White, 0.5f), CoinParticles, speed: 7f, size: 0.9f, EffectArt.Spark);
        }
    }
}
