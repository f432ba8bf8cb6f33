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

    public override string ToString() => Name;
}
