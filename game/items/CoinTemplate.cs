using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>The template of a coin.</summary>
public static class CoinTemplate
{
    /// <summary>A coin <paramref name="diameter"/> units across; the better coins are a little larger as well as higher in pitch.</summary>
    public static Prefab Create(string name, Sprite sprite, AudioClip sound, int value, float diameter) =>
        new(name, _ =>
        {
            var obj = new GameObject(name);
            var circle = obj.AddComponent<CircleCollider2D>();
            circle.Radius = diameter / 2f;
            circle.IsTrigger = true;
            var renderer = obj.AddComponent<SpriteRenderer>();
            renderer.Sprite = sprite;
            renderer.Size = new Vec2(diameter, diameter);
            renderer.Order = 5;
            obj.AddComponent<VanishBurst>();
            var coin = obj.AddComponent<Coin>();
            coin.value = value;
            coin.CollectionAudioClip = sound;
            return obj;
        });
}
