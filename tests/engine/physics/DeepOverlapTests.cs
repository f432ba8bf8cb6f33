namespace Plankfall.Tests.Engine.Physics;

using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;

/// <summary>The overlap test's shortcuts for boxes surely touching or well apart must never answer otherwise than the precise test.</summary>
public class DeepOverlapTests
{
    private static PolygonShape Box(float halfWidth, float halfHeight, Vector2 center, float angle = 0f) =>
        new(PolygonTools.CreateRectangle(halfWidth, halfHeight, center, angle), 1f);

    private static AetherTransform At(Vector2 position, float angle = 0f)
    {
        var transform = AetherTransform.Identity;
        transform.p = position;
        transform.q.Phase = angle;
        return transform;
    }

    [Fact]
    public void Boxes_the_shortcut_takes_for_touching_are_touching_by_the_precise_test_too()
    {
        var random = new Random(11);
        float Between(float low, float high) => low + random.NextSingle() * (high - low);
        int shortcuts = 0, tries = 20_000;
        for (int i = 0; i < tries; i++)
        {
            // Near the origin and far down the shaft, where coordinates round more coarsely.
            float far = i % 2 == 0 ? 1f : 5_000f;
            var a = Box(Between(0.01f, 20f), Between(0.01f, 20f), new Vector2(Between(-1f, 1f), Between(-1f, 1f)));
            var b = Box(Between(0.01f, 20f), Between(0.01f, 20f), new Vector2(Between(-1f, 1f), Between(-1f, 1f)));
            Assert.True(OverlapTracker.UprightRectangle(a.Vertices, out var aMin, out var aMax));
            Assert.True(OverlapTracker.UprightRectangle(b.Vertices, out var bMin, out var bMax));
            var at = At(new Vector2(Between(-far, far), Between(-far, far)));
            // Place b so that its reach into a on each axis lies around the shortcut's thresholds and around touching, on either axis.
            float near = Between(-0.1f, 0.3f), deep = Between(-0.1f, 3f);
            bool nearOnX = random.Next(2) == 0;
            float reachX = nearOnX ? near : deep, reachY = nearOnX ? deep : near;
            float side = random.Next(2) == 0 ? -1f : 1f;
            float x = side < 0 ? at.p.X + aMin.X - bMax.X + reachX : at.p.X + aMax.X - bMin.X - reachX;
            float y = at.p.Y + aMax.Y - bMin.Y - reachY;
            var bt = At(new Vector2(x, y));

            if (!OverlapTracker.SurelyTouching(aMin, aMax, ref at, bMin, bMax, ref bt)) continue;
            shortcuts++;
            Assert.True(OverlapTracker.Touch(a, ref at, b, ref bt), $"a {aMin}..{aMax} at {at.p}, b {bMin}..{bMax} at {bt.p}");
            Assert.True(OverlapTracker.Touch(b, ref bt, a, ref at), $"b {bMin}..{bMax} at {bt.p}, a {aMin}..{aMax} at {at.p}");
        }
        // Both answers occur, so the threshold itself is exercised.
        Assert.InRange(shortcuts, tries / 10, tries - tries / 10);
    }

    [Fact]
    public void Boxes_the_shortcut_takes_for_apart_are_apart_by_the_precise_test_too()
    {
        var random = new Random(12);
        float Between(float low, float high) => low + random.NextSingle() * (high - low);
        int shortcuts = 0, tries = 20_000;
        for (int i = 0; i < tries; i++)
        {
            float far = i % 2 == 0 ? 1f : 5_000f;
            var a = Box(Between(0.01f, 20f), Between(0.01f, 20f), new Vector2(Between(-1f, 1f), Between(-1f, 1f)));
            var b = Box(Between(0.01f, 20f), Between(0.01f, 20f), new Vector2(Between(-1f, 1f), Between(-1f, 1f)));
            Assert.True(OverlapTracker.UprightRectangle(a.Vertices, out var aMin, out var aMax));
            Assert.True(OverlapTracker.UprightRectangle(b.Vertices, out var bMin, out var bMax));
            var at = At(new Vector2(Between(-far, far), Between(-far, far)));
            // b's reach into a around the skins and the shortcut's threshold on one axis, anything on the other.
            float gap = Between(-0.1f, 0.05f), other = Between(-3f, 3f);
            bool alongX = random.Next(2) == 0;
            float reachX = alongX ? gap : other, reachY = alongX ? other : gap;
            float side = random.Next(2) == 0 ? -1f : 1f;
            float x = side < 0 ? at.p.X + aMin.X - bMax.X + reachX : at.p.X + aMax.X - bMin.X - reachX;
            float y = at.p.Y + aMax.Y - bMin.Y - reachY;
            var bt = At(new Vector2(x, y));

            if (!OverlapTracker.ClearlyApart(aMin, aMax, ref at, bMin, bMax, ref bt)) continue;
            shortcuts++;
            Assert.False(OverlapTracker.Touch(a, ref at, b, ref bt), $"a {aMin}..{aMax} at {at.p}, b {bMin}..{bMax} at {bt.p}");
        }
        Assert.InRange(shortcuts, tries / 10, tries - tries / 10);
    }

    [Fact]
    public void Turned_boxes_and_other_polygons_always_take_the_precise_test()
    {
        var square = Box(1f, 1f, Vector2.Zero);
        Assert.True(OverlapTracker.UprightRectangle(square.Vertices, out var min, out var max));
        var origin = At(Vector2.Zero);
        var turned = At(Vector2.Zero, 0.001f);
        Assert.True(OverlapTracker.SurelyTouching(min, max, ref origin, min, max, ref origin));
        Assert.False(OverlapTracker.SurelyTouching(min, max, ref origin, min, max, ref turned));
        Assert.False(OverlapTracker.SurelyTouching(min, max, ref turned, min, max, ref origin));
        var farAway = At(new Vector2(10f, 0f));
        var farAwayTurned = At(new Vector2(10f, 0f), 0.001f);
        Assert.True(OverlapTracker.ClearlyApart(min, max, ref origin, min, max, ref farAway));
        Assert.False(OverlapTracker.ClearlyApart(min, max, ref origin, min, max, ref farAwayTurned));

        Assert.False(OverlapTracker.UprightRectangle(Box(1f, 1f, Vector2.Zero, 0.3f).Vertices, out _, out _));
        var triangle = new Vertices([new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 1f)]);
        Assert.False(OverlapTracker.UprightRectangle(triangle, out _, out _));
    }
}
