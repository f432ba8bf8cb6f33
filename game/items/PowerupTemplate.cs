using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>The template of a powerup badge: a trigger circle, its sprite, a pickup flash and the powerup.</summary>
public static class PowerupTemplate
{
    /// <summary><paramref name="tune"/> sets the kind's own values over the defaults (5 s, ×2).</summary>
    public static Prefab Create<T>(string name, Sprite sprite, PowerupType type, Action<T>? tune = null) where T : Powerup, new() =>
        new(name, _ =>
        {
            var obj = new GameObject(name);
            var circle = obj.AddComponent<CircleCollider2D>();
            circle.Radius = 0.9f;
            circle.IsTrigger = true;
            var renderer = obj.AddComponent<SpriteRenderer>();
            renderer.Sprite = sprite;
            renderer.Size = new Vec2(1.8f, 1.8f);
            renderer.Order = 5;
            obj.AddComponent<PickupFlash>();
            var powerup = obj.AddComponent<T>();
            powerup.m_powerupType = type;
            powerup.duration = 5;
            powerup.m_multiplier = 2f;
            tune?.Invoke(powerup);
            return obj;
        });
}
