namespace Plankfall.Engine;

/// <summary>The small numeric helpers game code leans on.</summary>
public static class MathUtil
{
    public static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    /// <summary>True when two floats differ by no more than a relative tolerance (with a floor near zero).</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    /// <summary>Hermite interpolation from <paramref name="from"/> to <paramref name="to"/>, eased at both ends.</summary>
    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        t = -2f * t * t * t + 3f * t * t;
        return to * t + from * (1f - t);
    }

    /// <summary>Moves <paramref name="current"/> toward <paramref name="target"/> by at most <paramref name="maxDelta"/>.</summary>
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        if (MathF.Abs(target - current) <= maxDelta) return target;
        return current + MathF.Sign(target - current) * maxDelta;
    }

    public static Vec3 MoveTowards(Vec3 current, Vec3 target, float maxDistance)
    {
        Vec3 d = target - current;
        float dist = d.Magnitude;
        if (dist <= maxDistance || dist == 0f) return target;
        return current + d / dist * maxDistance;
    }

    /// <summary>Rounds to the nearest integer, halfway cases to the even one (2.5 → 2, 3.5 → 4).</summary>
    public static int RoundToInt(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);

    /// <summary>
    /// Critically damped spring smoothing (Game Programming Gems 4, chapter 1.10): moves
    /// <paramref name="current"/> toward <paramref name="target"/> so that it arrives in about
    /// <paramref name="smoothTime"/> seconds without overshoot, keeping its speed in
    /// <paramref name="velocity"/> between calls.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime,
        float maxSpeed = float.PositiveInfinity)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float originalTo = target;
        float maxChange = maxSpeed * smoothTime;
        change = Math.Clamp(change, -maxChange, maxChange);
        target = current - change;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // Never overshoot: a spring that passes its target stops on it.
        if (originalTo - current > 0f == output > originalTo)
        {
            output = originalTo;
            velocity = deltaTime > 0f ? (output - originalTo) / deltaTime : 0f;
        }
        return output;
    }

    public static Vec3 SmoothDamp(Vec3 current, Vec3 target, ref Vec3 velocity, float smoothTime, float deltaTime,
        float maxSpeed = float.PositiveInfinity)
    {
        float vx = velocity.x, vy = velocity.y, vz = velocity.z;
        var result = new Vec3(
            SmoothDamp(current.x, target.x, ref vx, smoothTime, deltaTime, maxSpeed),
            SmoothDamp(current.y, target.y, ref vy, smoothTime, deltaTime, maxSpeed),
            SmoothDamp(current.z, target.z, ref vz, smoothTime, deltaTime, maxSpeed));
        velocity = new Vec3(vx, vy, vz);
        return result;
    }
}
