namespace Plankfall.Tests.Engine.Physics;

using static PhysicsScene;

/// <summary>Colliders cloned and destroyed over and over (coins) take over the bodies of the ones gone before them.</summary>
public class BodyReuseTests
{
    private static CircleCollider2D Coin(Vec2 at, float radius, Vec2 offset = default)
    {
        var obj = new GameObject("coin");
        obj.Transform.Position = at;
        var circle = obj.AddComponent<CircleCollider2D>();
        circle.Radius = radius;
        circle.Offset = offset;
        circle.IsTrigger = true;
        obj.AddComponent<ContactLog>();
        return circle;
    }

    [Fact]
    public void A_new_coin_takes_over_a_destroyed_coins_body_with_its_own_place_size_and_contacts()
    {
        using var host = new HeadlessHost();
        CircleCollider2D old;
        using (host.Engine.BeginBuild()) old = Coin(new Vec2(0f, -2f), 0.4f);
        host.Frames(3);
        var oldBody = old.OwnBody;
        Assert.NotNull(oldBody);
        GameObject.Destroy(old.GameObject);
        host.Frames(3);

        // Off to the side of the old place, wider, and moved by an offset: only the new shape can meet the ball.
        CircleCollider2D coin;
        Rigidbody2D ball;
        using (host.Engine.BeginBuild())
        {
            coin = Coin(new Vec2(4f, -6f), 1.2f, new Vec2(-4f, 0f));
            ball = Ball(new Vec2(0f, 3f));
        }
        host.RunUntil(() => Y(ball) < -10f, 400);

        Assert.Same(oldBody, coin.OwnBody);
        Assert.Same(coin, Assert.Single(LogOf(ball).Triggers));
        Assert.Same(ball.GetComponent<CircleCollider2D>(), Assert.Single(LogOf(coin).Triggers));
        Assert.Empty(LogOf(ball).Collisions);
    }

    [Fact]
    public void A_solid_box_never_takes_over_a_coins_body_and_holds_the_ball()
    {
        using var host = new HeadlessHost();
        CircleCollider2D old;
        using (host.Engine.BeginBuild()) old = Coin(new Vec2(0f, 0f), 0.4f);
        host.Frames(3);
        var oldBody = old.OwnBody;
        GameObject.Destroy(old.GameObject);
        host.Frames(3);

        BoxCollider2D plank;
        Rigidbody2D ball;
        using (host.Engine.BeginBuild())
        {
            plank = Plank(new Vec2(0f, 0f));
            ball = Ball(new Vec2(0f, 3f));
        }
        host.Frames(180);

        Assert.NotSame(oldBody, plank.OwnBody);
        Assert.Same(plank, Assert.Single(LogOf(ball).Collisions).Other);
        Assert.Equal(0.3f + BallRadius, Y(ball), 1);
    }

    [Fact]
    public void A_pooled_collider_issued_between_frames_is_in_the_world_by_the_next_frames_end_and_takes_its_body_back()
    {
        using var host = new HeadlessHost();
        CircleCollider2D pooled;
        using (host.Engine.BeginBuild())
        {
            var obj = new GameObject("plank");
            pooled = obj.AddComponent<CircleCollider2D>();
            pooled.Radius = 0.4f;
            obj.SetActive(false);
        }
        host.Frames(2);
        int before = host.Engine.Physics.BodyCount;

        // Time stands still, so no physics step runs in the frame after the issue: that frame's end attaches it.
        host.Engine.Clock.TimeScale = 0f;
        pooled.GameObject.SetActive(true);
        host.Step();
        Assert.Equal(before + 1, host.Engine.Physics.BodyCount);
        var body = pooled.OwnBody;

        // Returned and issued again: it takes its own body back, the newest spare.
        pooled.GameObject.SetActive(false);
        host.Step();
        Assert.Equal(before, host.Engine.Physics.BodyCount);
        pooled.GameObject.SetActive(true);
        host.Step();
        Assert.Equal(before + 1, host.Engine.Physics.BodyCount);
        Assert.Same(body, pooled.OwnBody);
    }

    private static BoxCollider2D Pooled(Vec2 at, float width, float bounciness = 0f)
    {
        var box = Plank(at, width);
        box.Bounciness = bounciness;
        box.GameObject.SetActive(false);
        return box;
    }

    /// <summary>Issues a pooled plank, lets it join the world and returns it to the pool: the body it leaves among the spares.</summary>
    private static PhysicsBody? IssuedAndReturned(HeadlessHost host, BoxCollider2D plank)
    {
        plank.GameObject.SetActive(true);
        host.Frames(2);
        var body = plank.OwnBody;
        plank.GameObject.SetActive(false);
        host.Frames(2);
        return body;
    }

    [Fact]
    public void A_plank_issued_for_the_first_time_takes_the_body_of_one_returned_before_it_with_its_own_surface()
    {
        using var host = new HeadlessHost();
        BoxCollider2D normal, bouncy;
        using (host.Engine.BeginBuild())
        {
            normal = Pooled(new Vec2(-8f, 0f), 4.5f);
            bouncy = Pooled(new Vec2(0f, 0f), 4.5f, bounciness: 0.9f);
        }
        var body = IssuedAndReturned(host, normal);

        Rigidbody2D ball;
        bouncy.GameObject.SetActive(true);
        using (host.Engine.BeginBuild()) ball = Ball(new Vec2(0f, 3f));
        host.RunUntil(() => LogOf(ball).Collisions.Count > 0, 300);
        host.Frames(20);

        Assert.Same(body, bouncy.OwnBody);
        Assert.True(Y(ball) > 1.5f, $"the ball should bounce off the bouncy plank, but it is at {Y(ball)}");

        // The first plank, issued again while its old body is taken, gets another.
        normal.GameObject.SetActive(true);
        host.Frames(2);
        Assert.NotNull(normal.OwnBody);
        Assert.NotSame(body, normal.OwnBody);
    }

    [Fact]
    public void A_plank_taking_over_a_wider_planks_body_has_only_its_own_width()
    {
        using var host = new HeadlessHost();
        BoxCollider2D wide, narrow;
        using (host.Engine.BeginBuild())
        {
            wide = Pooled(new Vec2(0f, 0f), 6f);
            narrow = Pooled(new Vec2(0f, 0f), 1f);
        }
        var body = IssuedAndReturned(host, wide);

        // Over the wide plank's end: only its old shape could hold the ball.
        Rigidbody2D ball;
        narrow.GameObject.SetActive(true);
        using (host.Engine.BeginBuild()) ball = Ball(new Vec2(2.2f, 3f));
        host.RunUntil(() => Y(ball) < -5f, 400);

        Assert.Same(body, narrow.OwnBody);
        Assert.Empty(LogOf(ball).Collisions);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_ball_turned_trigger_and_back_takes_its_fixture_back_unless_it_was_reshaped_meanwhile(bool reshaped)
    {
        using var host = new HeadlessHost();
        Rigidbody2D ball;
        BoxCollider2D upper, lower;
        using (host.Engine.BeginBuild())
        {
            ball = Ball(new Vec2(0f, 1f));
            upper = Plank(new Vec2(0f, 0f), name: "upper");
            lower = Plank(new Vec2(0f, -10f), name: "lower");
        }
        var circle = ball.GetComponent<CircleCollider2D>()!;
        host.Frames(60);
        var solid = circle.Fixture;

        circle.IsTrigger = true;
        host.RunUntil(() => Y(ball) < -5f, 200);
        if (reshaped) circle.Radius = 1f;
        circle.IsTrigger = false;
        host.Frames(200);

        float radius = reshaped ? 1f : BallRadius;
        Assert.Equal(-10f + 0.3f + radius, Y(ball), 1);
        Assert.Equal(new Collider2D[] { upper, lower }, LogOf(ball).Collisions.Select(c => c.Other));
        if (reshaped) Assert.NotSame(solid, circle.Fixture);
        else Assert.Same(solid, circle.Fixture);
    }

    [Fact]
    public void The_first_step_with_more_bodies_than_ever_allocates_nothing()
    {
        // A fresh scene each attempt, the least of them counted: the step can be first only once,
        // and the runtime may allocate while it swaps in a method's optimised code.
        long least = long.MaxValue;
        for (int attempt = 0; attempt < 3 && least > 0; attempt++)
        {
            using var host = new HeadlessHost();
            var planks = new List<BoxCollider2D>();
            using (host.Engine.BeginBuild())
            {
                for (int i = 0; i < 100; i++) planks.Add(Pooled(new Vec2(i * 5f, 0f), 4.5f));
            }
            foreach (var plank in planks.Take(70)) plank.GameObject.SetActive(true);
            host.Frames(2);

            // The frame that issues the rest makes their bodies at its end (time stands still, so
            // it steps no physics); the next one steps more bodies than the world ever held.
            host.Engine.Clock.TimeScale = 0f;
            foreach (var plank in planks.Skip(70)) plank.GameObject.SetActive(true);
            host.Step();
            host.Engine.Clock.TimeScale = 1f;
            least = System.Math.Min(least, SteadyAllocations.Of(host.Step, attempts: 1));
            Assert.True(host.Engine.Physics.BodyCount >= 100);
        }
        Assert.Equal(0, least);
    }
}
