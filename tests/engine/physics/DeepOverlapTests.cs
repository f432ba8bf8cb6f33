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

    /// <summary>Two upright boxes, b placed against a's side so that it reaches into a by <c>reach</c> on one axis (chosen at random) and by <c>other</c> on the other.</summary>
    private readonly record struct Pair(PolygonShape A, Vector2 AMin, Vector2 AMax, AetherTransform At, PolygonShape B, Vector2 BMin, Vector2 BMax, AetherTransform Bt)
    {
        public override string ToString() => $"a {AMin}..{AMax} at {At.p}, b {BMin}..{BMax} at {Bt.p}";
    }

    private static Pair Place(Random random, int i, (float Low, float High) reach, (float Low, float High) other)
    {
        float Between(float low, float high) => low + random.NextSingle() * (high - low);
        // Near the origin and far down the shaft, where coordinates round more coarsely.
        float far = i % 2 == 0 ? 1f : 5_000f;
        var a = Box(Between(0.01f, 20f), Between(0.01f, 20f), new Vector2(Between(-1f, 1f), Between(-1f, 1f)));
        var b = Box(Between(0.01f, 20f), Between(0.01f, 20f), new Vector2(Between(-1f, 1f), Between(-1f, 1f)));
        Assert.True(OverlapTracker.UprightRectangle(a.Vertices, out var aMin, out var aMax));
        Assert.True(OverlapTracker.UprightRectangle(b.Vertices, out var bMin, out var bMax));
        var at = At(new Vector2(Between(-far, far), Between(-far, far)));
        float onOneAxis = Between(reach.Low, reach.High), onTheOther = Between(other.Low, other.High);
        bool alongX = random.Next(2) == 0;
        float reachX = alongX ? onOneAxis : onTheOther, reachY = alongX ? onTheOther : onOneAxis;
        float side = random.Next(2) == 0 ? -1f : 1f;
        float x = side < 0 ? at.p.X + aMin.X - bMax.X + reachX : at.p.X + aMax.X - bMin.X - reachX;
        float y = at.p.Y + aMax.Y - bMin.Y - reachY;
        return new Pair(a, aMin, aMax, at, b, bMin, bMax, At(new Vector2(x, y)));
    }

    [Fact]
    public void Boxes_the_shortcut_takes_for_touching_are_touching_by_the_precise_test_too()
    {
        var random = new Random(11);
        int shortcuts = 0, tries = 20_000;
        for (int i = 0; i < tries; i++)
        {
            // b's reach into a around the shortcut's thresholds and around touching, on either axis.
            var p = Place(random, i, reach: (-0.1f, 0.3f), other: (-0.1f, 3f));
            var (at, bt) = (p.At, p.Bt);
            if (!OverlapTracker.SurelyTouching(p.AMin, p.AMax, ref at, p.BMin, p.BMax, ref bt)) continue;
            shortcuts++;
            Assert.True(OverlapTracker.Touch(p.A, ref at, p.B, ref bt), p.ToString());
            Assert.True(OverlapTracker.Touch(p.B, ref bt, p.A, ref at), p.ToString());
        }
        // Both answers occur, so the threshold itself is exercised.
        Assert.InRange(shortcuts, tries / 10, tries - tries / 10);
    }

    [Fact]
    public void Boxes_the_shortcut_takes_for_apart_are_apart_by_the_precise_test_too()
    {
        var random = new Random(12);
        int shortcuts = 0, tries = 20_000;
        for (int i = 0; i < tries; i++)
        {
            // b's reach into a around the skins and the shortcut's threshold on one axis, anything on the other.
            var p = Place(random, i, reach: (-0.1f, 0.05f), other: (-3f, 3f));
            var (at, bt) = (p.At, p.Bt);
            if (!OverlapTracker.ClearlyApart(p.AMin, p.AMax, ref at, p.BMin, p.BMax, ref bt)) continue;
            shortcuts++;
            Assert.False(OverlapTracker.Touch(p.A, ref at, p.B, ref bt), p.ToString());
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
