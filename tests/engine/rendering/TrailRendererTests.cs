/*
 * Checks the life of a trail: points gathered as its object moves, dropped by age, and turned into
 * line commands in the render list. The first two tests step a HeadlessHost with a fixed frame
 * length, so point counts follow from lifetime divided by frame time. The last drives the clock,
 * the trail and RenderListBuilder by hand to measure their allocations alone.
 */
namespace Plankfall.Tests.Engine.Rendering;

using Time = Plankfall.Engine.Time;

public class TrailRendererTests
{
    private static TrailRenderer MakeTrail(float lifetime)
    {
        new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var trail = new GameObject("Ball").AddComponent<TrailRenderer>();
        trail.Time = lifetime;
        // With no least distance, the small moves in these tests still leave points behind.
        trail.MinVertexDistance = 0f;
        trail.StartColor = new ColorRgba(1f, 0f, 0f, 1f);
        trail.EndColor = new ColorRgba(0f, 0f, 1f, 0f);
        trail.StartWidth = 1f;
        trail.EndWidth = 0f;
        return trail;
    }

    private static List<DrawCommand> Lines(HeadlessHost host) =>
        host.Engine.RenderList.Commands.Where(c => c.Kind == DrawKind.Line).ToList();

    [Fact]
    public void A_trail_keeps_only_its_lifetime_and_fades_from_the_object_to_the_tail()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        var trail = MakeTrail(lifetime: 0.5f);
        for (int i = 0; i < 100; i++)
        {
            trail.Transform.Position = new Vec3(0f, -0.1f * i, 0f);
            host.Step();
            Assert.True(Time.GameTime - trail.OldestStamp <= 0.5 + 1e-6);
        }
        // A lifetime of 0.5 s at 0.02 s a frame is 25 points, with one either way for rounding.
        Assert.InRange(trail.PointCount, 24, 26);

        var lines = Lines(host);
        Assert.Equal(trail.PointCount - 1, lines.Count);
        // Lines run from the oldest point to the newest, so the first is the tail.
        DrawCommand tail = lines[0], head = lines[^1];
        Assert.True(tail.Color.b > 0.8f && tail.Color.a < 0.2f);
        // A width of 1 comes out about 48 thick here, so the head must exceed 43.2.
        Assert.True(head.Color.r > 0.9f && head.Thickness > 0.9f * 48f);
        Assert.True(tail.Center.y > head.Center.y);
    }

    [Fact]
    public void A_trail_holds_still_while_time_stands_still_and_fades_away_once_it_stops_emitting()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        var trail = MakeTrail(lifetime: 0.3f);
        for (int i = 0; i < 10; i++)
        {
            trail.Transform.Position = new Vec3(0.2f * i, 0f, 0f);
            host.Step();
        }
        int points = trail.PointCount;
        Time.TimeScale = 0f;
        // At time scale 0 the trail must neither age nor grow, however many frames pass.
        host.Frames(50);
        Assert.Equal(points, trail.PointCount);

        Time.TimeScale = 1f;
        trail.Emitting = false;
        // 0.3 s at 0.02 s a frame is 15 frames, so 20 leaves some room.
        host.RunUntil(() => trail.PointCount == 0, maxFrames: 20);
        Assert.Empty(Lines(host));

        trail.Emitting = true;
        host.Step();
        Assert.Equal(1, trail.PointCount);
        trail.Clear();
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void Sampling_and_drawing_a_trail_allocate_nothing_once_it_is_running()
    {
        using var host = new HeadlessHost();
        var trail = MakeTrail(lifetime: 1f);
        var engine = host.Engine;
        var list = new RenderList();

        void Frame(int i)
        {
            engine.Clock.GameTime += 1.0 / 60.0;
            trail.Transform.Position = new Vec3(5f * MathF.Sin(i * 0.1f), 5f * MathF.Cos(i * 0.07f), 0f);
            trail.OnLateFrame();
            list.Clear();
            RenderListBuilder.Fill(list, engine);
        }

        // Running for twice the capacity first lets buffers reach their lasting size before
        // allocations are counted.
        for (int i = 0; i < TrailRenderer.Capacity * 2; i++) Frame(i);
        Assert.Equal(0, SteadyAllocations.Of(() =>
        {
            for (int i = 0; i < 1000; i++) Frame(i);
        }));
        // Guards against a pass in which nothing was drawn and so nothing could be allocated.
        Assert.True(list.Count > 50);
    }
}
