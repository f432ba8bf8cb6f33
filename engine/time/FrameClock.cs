/*
 * Holds timing values and computes nothing: setting one changes no other, so the code that
 * advances them must keep them in step.
 */
namespace Plankfall.Engine;

/// <summary>The state behind <see cref="Time"/>, owned by one engine.</summary>
public sealed class FrameClock
{
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>
    /// The only value other assemblies can set.
    /// </summary>
    public float TimeScale { get; set; } = 1f;
    public double GameTime { get; internal set; }
    public double UnscaledTime { get; internal set; }
    public long FrameCount { get; internal set; }
    public bool InPhysicsTick { get; internal set; }
    internal double PhysicsAccumulator { get; set; }
}
