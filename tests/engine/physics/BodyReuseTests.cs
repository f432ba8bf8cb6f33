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
}
