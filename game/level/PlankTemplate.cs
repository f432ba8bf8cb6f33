/*
 * Wraps in a prefab the callback that assembles one plank object, its collider, picture and Plank
 * behaviour all set from the arguments captured when Create was called.
 */
using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>The template of one kind of plank; the scene chooses its look, size and behaviour.</summary>
public static class PlankTemplate
{
    public static Prefab Create(string name, Sprite sprite, Vec2 size, float bounciness = 0f, float movementSpeed = 0f) =>
        new(name, _ =>
        {
            var obj = new GameObject(name) { Tag = Plank.PlankTag };
            var box = obj.AddComponent<BoxCollider2D>();
            box.Size = size;
            box.Bounciness = bounciness;
            box.Friction = 0.4f;
            var renderer = obj.AddComponent<SpriteRenderer>();
            renderer.Sprite = sprite;
            // The picture is 0.1 larger than the collider on each axis: a 2 by 0.5 plank is drawn
            // 2.1 by 0.6.
            renderer.Size = size + new Vec2(0.1f, 0.1f);
            var plank = obj.AddComponent<Plank>();
            plank.movementSpeed = movementSpeed;
            plank.CollisionAudioClip = GameSounds.PlankHit;
            return obj;
        });
}
