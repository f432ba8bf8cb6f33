/*
 * Counts physics ticks over a number of frames to check that they follow scaled time.
 */
namespace Plankfall.Tests.Engine.Time;

using Time = Plankfall.Engine.Time;

public class PhysicsStepTests
{
    private sealed class Counter : Component
    {
        public int Count;
        protected internal override void OnPhysicsTick() => Count++;
    }

    /// <summary>
    /// Sixty frames of 1/60 s make one second, or 50 ticks of 0.02 s; a 0.5 s frame would need 25
    /// but stops at 8.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1f, 10, 10)]
    [InlineData(1f / 60f, 1f, 60, 50)]
    [InlineData(0.5f, 1f, 1, 8)]
    [InlineData(0.02f, 0f, 10, 0)]
    [InlineData(0.02f, 0.5f, 10, 5)]
    public void Physics_ticks_follow_scaled_time_in_fixed_steps_capped_per_frame(float frame, float scale, int frames, int expected)
    {
        using var host = new HeadlessHost(frameSeconds: frame);
        Counter c;
        using (host.Engine.BeginBuild()) c = new GameObject("c").AddComponent<Counter>();
        host.Step();
        c.Count = 0;
        Time.TimeScale = scale;
        host.Frames(frames);
        Assert.Equal(expected, c.Count);
    }
}
