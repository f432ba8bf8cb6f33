namespace Plankfall.Tests.Engine.Math;

public class MathUtilTests
{
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    [InlineData(-2.5f, -2)]
    [InlineData(2.4999f, 2)]
    [InlineData(2.5001f, 3)]
    [InlineData(-2.6f, -3)]
    public void RoundToInt_sends_halfway_cases_to_the_even_neighbour(float value, int expected)
    {
        Assert.Equal(expected, MathUtil.RoundToInt(value));
    }

    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(1f, 6f)]
    [InlineData(0.5f, 4f)]
    [InlineData(0.25f, 2.625f)]
    [InlineData(-3f, 2f)]
    [InlineData(7f, 6f)]
    public void SmoothStep_holds_its_ends_and_eases_between_them(float t, float expected)
    {
        Assert.Equal(expected, MathUtil.SmoothStep(2f, 6f, t), 5);
    }

    [Theory]
    [InlineData(0f, 1f, 0.3f)]
    [InlineData(5f, -5f, 2f)]
    [InlineData(-1f, -1.1f, 0.5f)]
    [InlineData(3f, 3f, 1f)]
    public void MoveTowards_steps_by_at_most_the_distance_and_stops_on_the_target(float from, float to, float maxDelta)
    {
        float current = from;
        for (int i = 0; i < 20; i++)
        {
            float next = MathUtil.MoveTowards(current, to, maxDelta);
            Assert.True(MathF.Abs(next - current) <= maxDelta + 1e-6f);
            Assert.True(MathF.Abs(to - next) <= MathF.Abs(to - current));
            Assert.True(from <= to ? next <= to : next >= to);
            current = next;
        }
        Assert.Equal(to, current);
    }

    [Fact]
    public void MoveTowards_a_point_moves_along_the_line_and_lands_exactly()
    {
        var target = new Vec3(3f, 4f, 0f);
        var step = MathUtil.MoveTowards(Vec3.Zero, target, 2f);
        Assert.Equal(1.2f, step.x, 5);
        Assert.Equal(1.6f, step.y, 5);
        Assert.Equal(target, MathUtil.MoveTowards(step, target, 3f));
        Assert.Equal(target, MathUtil.MoveTowards(target, target, 0f));
    }

    [Theory]
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(0.3f, 0.30000001f, true)]
    [InlineData(1_000_000f, 1_000_000.5f, true)]
    [InlineData(0f, 0f, true)]
    [InlineData(1f, 1.0001f, false)]
    [InlineData(0f, 1e-40f, false)]
    [InlineData(-1f, 1f, false)]
    public void Approximately_allows_a_relative_tolerance(float a, float b, bool expected)
    {
        Assert.Equal(expected, MathUtil.Approximately(a, b));
        Assert.Equal(expected, MathUtil.Approximately(b, a));
    }

    [Fact]
    public void Approximately_absorbs_float_rounding()
    {
        float sum = 0.1f + 0.2f;
        Assert.True(MathUtil.Approximately(sum, 0.3f));
    }

    [Theory]
    [InlineData(0f, 10f, 0f, 1f / 60f)]
    [InlineData(0f, 10f, 0f, 0.1f)]
    [InlineData(0f, 10f, 0f, 0.5f)]
    [InlineData(10f, -5f, 0f, 1f / 60f)]
    [InlineData(0f, 1f, 100f, 1f / 60f)]
    [InlineData(0f, -1f, -100f, 0.1f)]
    public void SmoothDamp_approaches_monotonically_and_never_overshoots(float from, float to, float velocity, float dt)
    {
        float current = from;
        float distance = MathF.Abs(to - from);
        for (float t = 0f; t < 3f; t += dt)
        {
            current = MathUtil.SmoothDamp(current, to, ref velocity, 0.3f, dt);
            float left = MathF.Abs(to - current);
            Assert.True(left <= distance, $"moved away from the target: {current} at {t:0.00} s");
            Assert.True(from < to ? current <= to : current >= to, $"overshot the target: {current} at {t:0.00} s");
            distance = left;
        }
        Assert.True(distance < 0.01f, $"still {distance} from the target after 3 s");
    }

    [Fact]
    public void SmoothDamp_settles_in_about_its_smooth_time()
    {
        float velocity = 0f, current = 0f;
        for (int i = 0; i < 60; i++) current = MathUtil.SmoothDamp(current, 10f, ref velocity, 0.3f, 1f / 60f);
        Assert.InRange(current, 9.5f, 10f);

        velocity = 0f;
        float early = MathUtil.SmoothDamp(0f, 10f, ref velocity, 0.3f, 1f / 60f);
        Assert.InRange(early, 0f, 0.1f);
    }

    [Fact]
    public void SmoothDamp_keeps_to_its_speed_limit()
    {
        float velocity = 0f, current = 0f;
        for (int i = 0; i < 60; i++) current = MathUtil.SmoothDamp(current, 100f, ref velocity, 0.3f, 1f / 60f, maxSpeed: 2f);
        Assert.InRange(current, 1.5f, 2.05f);
    }

    [Fact]
    public void SmoothDamp_of_a_point_moves_each_axis_toward_its_target()
    {
        var velocity = Vec3.Zero;
        var current = new Vec3(0f, 5f, 1f);
        var target = new Vec3(4f, -3f, 1f);
        for (int i = 0; i < 180; i++) current = MathUtil.SmoothDamp(current, target, ref velocity, 0.3f, 1f / 60f);
        Assert.True(Vec3.Distance(current, target) < 0.01f, $"ended at {current}");
        Assert.Equal(1f, current.z);
    }
}
