using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// Bursts of particles: a fixed pool of sprites, each flung from a burst's centre, pulled down and
/// slowed, fading as it goes. Nothing is created once the scene is built; a burst beyond the pool
/// takes over the oldest particles. The spread comes from a fixed sequence, not from the game's
/// random source, so effects never change which level is built.
/// </summary>
public sealed class Bursts : Component
{
    public const int Capacity = 160;
    public const int Order = 8;

    private const float Gravity = 14f;
    private const float Drag = 2.5f;
    private const float GoldenAngle = 2.3999632f;

    public static Bursts? Singleton => Singletons.Get<Bursts>();

    private struct Particle
    {
        public Vec2 Position;
        public Vec2 Velocity;
        public float Age;
        public float Life;
        public float Size;
        public float Spin;
        public ColorRgba Color;
    }

    private readonly Particle[] particles = new Particle[Capacity];
    private readonly SpriteRenderer[] renderers = new SpriteRenderer[Capacity];
    private readonly Dictionary<Sprite, ColorRgba> spriteColors = [];
    private int next;
    private int sequence;

    /// <summary>Particles now in flight.</summary>
    public int Live { get; private set; }

    protected override void OnCreated()
    {
        Singletons.Set(this);
        for (int i = 0; i < Capacity; i++)
        {
            var obj = new GameObject("Particle", Transform);
            var renderer = obj.AddComponent<SpriteRenderer>();
            renderer.Color = ColorRgba.Clear;
            renderer.Order = Order;
            renderers[i] = renderer;
        }
    }

    protected override void OnDestroyed() => Singletons.Release(this);

    /// <summary>
    /// Flings <paramref name="count"/> particles of <paramref name="sprite"/> (a plain square without
    /// one) from points across <paramref name="width"/> around <paramref name="center"/>.
    /// </summary>
    public void Emit(Vec2 center, float width, ColorRgba color, int count, float speed, float size, Sprite? sprite)
    {
        if (!IsLive) return;
        for (int n = 0; n < count; n++)
        {
            int i = next;
            next = (next + 1) % Capacity;
            if (particles[i].Life <= 0f) Live++;
            float spread = Fraction(++sequence * 0.618034f);
            float angle = sequence * GoldenAngle;
            float pace = speed * (0.55f + 0.45f * Fraction(sequence * 0.7548777f));
            particles[i] = new Particle
            {
                Position = new Vec2(center.x + (spread - 0.5f) * width, center.y),
                // Upward more than down, so a burst rises before it falls.
                Velocity = new Vec2(MathF.Cos(angle) * pace, MathF.Abs(MathF.Sin(angle)) * pace * 0.9f + speed * 0.25f),
                Life = 0.45f + 0.35f * spread,
                Size = size * (0.6f + 0.4f * Fraction(sequence * 0.5698403f)),
                Spin = (spread - 0.5f) * 900f,
                Color = color,
            };
            renderers[i].Sprite = sprite;
        }
    }

    /// <summary>
    /// A sprite's colour as the eye takes it: the mean of its solid pixels, the vivid ones counting
    /// most, so a striped plank gives its stripes' colour rather than the murk of its rim. Found once
    /// per sprite.
    /// </summary>
    public ColorRgba ColorOf(Sprite sprite)
    {
        if (spriteColors.TryGetValue(sprite, out var known)) return known;
        var rgba = sprite.Image.Rgba;
        double r = 0, g = 0, b = 0, weight = 0;
        for (int i = 0; i < rgba.Length; i += 4)
        {
            double a = rgba[i + 3] / 255.0;
            if (a < 0.5) continue;
            int max = Math.Max(rgba[i], Math.Max(rgba[i + 1], rgba[i + 2]));
            int min = Math.Min(rgba[i], Math.Min(rgba[i + 1], rgba[i + 2]));
            double w = a * (max / 255.0) * (0.15 + (max == 0 ? 0 : (max - min) / (double)max));
            r += rgba[i] * w;
            g += rgba[i + 1] * w;
            b += rgba[i + 2] * w;
            weight += w;
        }
        var color = weight > 0 ? new ColorRgba((float)(r / weight / 255), (float)(g / weight / 255), (float)(b / weight / 255)) : ColorRgba.White;
        spriteColors[sprite] = color;
        return color;
    }

    protected override void OnLateFrame()
    {
        if (Live == 0) return;
        float dt = Time.DeltaTime;
        float slow = 1f / (1f + Drag * dt);
        for (int i = 0; i < Capacity; i++)
        {
            ref var p = ref particles[i];
            if (p.Life <= 0f) continue;
            var renderer = renderers[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                p.Life = 0f;
                Live--;
                renderer.Color = ColorRgba.Clear;
                continue;
            }
            p.Velocity = new Vec2(p.Velocity.x * slow, (p.Velocity.y - Gravity * dt) * slow);
            p.Position += p.Velocity * dt;
            float t = p.Age / p.Life;
            var transform = renderer.Transform;
            transform.Position = new Vec3(p.Position.x, p.Position.y, 0f);
            transform.LocalRotation += p.Spin * dt;
            float size = p.Size * (1f - 0.5f * t);
            renderer.Size = new Vec2(size, size);
            renderer.Color = p.Color.WithAlpha(1f - t * t);
        }
    }

    private static float Fraction(float v) => v - MathF.Floor(v);
}
