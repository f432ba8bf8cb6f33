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
    public void A_pooled_collider_issued_between_frames_is_in_the_world_by_the_next_frames_end_and_keeps_its_body()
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

        // Returned and issued again: it takes its own body back.
        pooled.GameObject.SetActive(false);
        host.Step();
        Assert.Equal(before, host.Engine.Physics.BodyCount);
        var body = pooled.OwnBody;
        pooled.GameObject.SetActive(true);
        host.Step();
        Assert.Equal(before + 1, host.Engine.Physics.BodyCount);
        Assert.Same(body, pooled.OwnBody);
    }
}
