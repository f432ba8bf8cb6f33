namespace Plankfall.Engine;

/// <summary>
/// A small named tween: keyframed tracks of its object's local scale, local rotation (degrees) and
/// colour (of the first label, image or sprite on the same object), over <see cref="Length"/> seconds,
/// once or looping. Keys are added with the way the track moves into them.
/// </summary>
public sealed class AnimationClip
{
    private readonly AnimationTrack<Vec3> scale = new(static (a, b, t) => Vec3.Lerp(a, b, t));
    private readonly AnimationTrack<float> rotation = new(static (a, b, t) => a + (b - a) * t);
    private readonly AnimationTrack<ColorRgba> color = new(static (a, b, t) => ColorRgba.Lerp(a, b, t));

    public AnimationClip(string name, float length, bool loop = false)
    {
        Name = name;
        if (!(length >= 0f) || float.IsPositiveInfinity(length))
        {
            Log.Error($"AnimationClip: clip \"{name}\" has the length {length}; using 0");
            length = 0f;
        }
        Length = length;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Seconds; a looping clip starts over after this, a single one holds its last pose.</summary>
    public float Length { get; }

    public bool Loop { get; }

    internal AnimatedValues Animates { get; private set; }

    public AnimationClip AddScaleKey(float time, Vec3 localScale, Interpolation into = Interpolation.Linear)
    {
        scale.Add(time, localScale, into);
        Animates |= AnimatedValues.Scale;
        return this;
    }

    public AnimationClip AddRotationKey(float time, float degrees, Interpolation into = Interpolation.Linear)
    {
        rotation.Add(time, degrees, into);
        Animates |= AnimatedValues.Rotation;
        return this;
    }

    public AnimationClip AddColorKey(float time, ColorRgba value, Interpolation into = Interpolation.Linear)
    {
        color.Add(time, value, into);
        Animates |= AnimatedValues.Color;
        return this;
    }

    internal void Apply(float time, Transform transform, ITinted? tinted)
    {
        if (!scale.IsEmpty) transform.LocalScale = scale.Sample(time);
        if (!rotation.IsEmpty) transform.LocalRotation = rotation.Sample(time);
        if (!color.IsEmpty && tinted is not null) tinted.Color = color.Sample(time);
    }

    /// <summary>A dialog popping in: from 0.6 of its size past full size to 1.08, settling at 1, in a quarter second.</summary>
    public static AnimationClip Popup(string name = "PopupAnim") =>
        new AnimationClip(name, 0.25f)
            .AddScaleKey(0f, Uniform(0.6f))
            .AddScaleKey(0.15f, Uniform(1.08f), Interpolation.Smooth)
            .AddScaleKey(0.25f, Uniform(1f), Interpolation.Smooth);

    /// <summary>A label dancing on the spot: a looping pulse of its size with a small rock from side to side.</summary>
    public static AnimationClip TextDancing(string name = "TextDancing") =>
        new AnimationClip(name, 0.8f, loop: true)
            .AddScaleKey(0f, Uniform(1f))
            .AddScaleKey(0.2f, Uniform(1.15f), Interpolation.Smooth)
            .AddScaleKey(0.4f, Uniform(1f), Interpolation.Smooth)
            .AddScaleKey(0.6f, Uniform(1.15f), Interpolation.Smooth)
            .AddScaleKey(0.8f, Uniform(1f), Interpolation.Smooth)
            .AddRotationKey(0f, 0f)
            .AddRotationKey(0.2f, 5f, Interpolation.Smooth)
            .AddRotationKey(0.4f, 0f, Interpolation.Smooth)
            .AddRotationKey(0.6f, -5f, Interpolation.Smooth)
            .AddRotationKey(0.8f, 0f, Interpolation.Smooth);

    private static Vec3 Uniform(float s) => new(s, s, 1f);

    public override string ToString() => Name;
}
