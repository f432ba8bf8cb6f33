namespace Plankfall.Engine;

/// <summary>Keyframes of one value over a clip's time, kept in time order.</summary>
internal sealed class AnimationTrack<T>(Func<T, T, float, T> lerp) where T : struct
{
    private readonly List<(float Time, T Value, Interpolation Into)> keys = [];

    public bool IsEmpty => keys.Count == 0;

    /// <summary>Adds a key; one at the same time as an earlier one comes after it, for a jump.</summary>
    public void Add(float time, T value, Interpolation into)
    {
        int at = keys.Count;
        while (at > 0 && keys[at - 1].Time > time) at--;
        keys.Insert(at, (time, value, into));
    }

    /// <summary>The value at <paramref name="time"/>: held at the first key before it and at the last key after it.</summary>
    public T Sample(float time)
    {
        if (time <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < keys.Count; i++)
        {
            var next = keys[i];
            if (time >= next.Time) continue;
            var previous = keys[i - 1];
            float t = (time - previous.Time) / (next.Time - previous.Time);
            if (next.Into == Interpolation.Smooth) t = MathUtil.SmoothStep(0f, 1f, t);
            return lerp(previous.Value, next.Value, t);
        }
        return keys[^1].Value;
    }
}
