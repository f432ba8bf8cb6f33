/*
 * Checks how rigid bodies move under gravity, time scale, velocities and transforms set by code,
 * body type changes and continuous collision. Each test creates its own HeadlessHost, builds its
 * objects inside a BeginBuild scope of that host, runs a fixed number of frames or waits for a
 * condition, and then compares positions, velocities, contacts or warnings. Sixty frames make one
 * second and fifty physics steps, so expected values follow from frame counts. Ball, Plank, Y,
 * LogOf and BallRadius come from PhysicsScene, and contacts are read from the log that LogOf
 * returns.
 */
namespace Plankfall.Tests.Engine.Physics;

using static PhysicsScene;
using Time = Plankfall.Engine.Time;

public class BodyMotionTests
{
    /// <summary>
    /// Must equal the downward pull a new host starts with, because the falling test computes its
    /// expected speed and drop from this value and never sets the world's gravity.
    /// </summary>
    private const float G = 9.81f;

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void A_ball_falls_as_fast_as_its_gravity_scale_says_and_keeps_its_z(float gravityScale)
    {
        using var host = new HeadlessHost();
        Rigidbody2D ball;
        using (host.Engine.BeginBuild()) ball = Ball(new Vec2(1f, 10f), gravityScale);
        ball.Transform.Position = new Vec3(1f, 10f, 5f);

        host.Frames(60); // one second: 50 physics steps

        // At scale 1 this is -9.81 · 50 · 0.02 = -9.81. The drop below is 9.81 · 0.0004 · 1275,
        // about 5.00, where the smooth formula ½·g·t² would give 4.905; at two decimals the test
        // tells the two apart.
        float expectedSpeed = -G * gravityScale * 50 * Time.FixedDeltaTime;
        Assert.Equal(expectedSpeed, ball.Velocity.y, 3);
        Assert.Equal(0f, ball.Velocity.x);
        // Each step moves by the velocity at its end, so the drop is g·s·dt²·(1 + 2 + … + 50).
        float expectedDrop = G * gravityScale * Time.FixedDeltaTime * Time.FixedDeltaTime * (50 * 51 / 2);
        Assert.Equal(10f - expectedDrop, Y(ball), 2);
        Assert.Equal(5f, ball.Transform.Position.z);
    }

    [Fact]
    public void Gravity_scale_and_world_gravity_can_change_while_falling()
    {
        using var host = new HeadlessHost();
        Rigidbody2D ball;
        using (host.Engine.BeginBuild()) ball = Ball(new Vec2(0f, 0f));
        host.Frames(30);
        ball.GravityScale = 0f;
        Vec2 held = ball.Velocity;
        host.Frames(30);
        // Compared exactly: with no gravity acting, a free body must keep its velocity unchanged,
        // so even slight damping would fail here.
        Assert.Equal(held, ball.Velocity);

        // The scale has to return to 1 first, since at 0 the reversed gravity would have no
        // effect. The ball falls at about 4.9 by now, so it needs roughly another half second,
        // some 30 frames, to turn upwards; 120 leaves ample room.
        ball.GravityScale = 1f;
        Physics2D.Gravity = new Vec2(0f, 9.81f);
        host.RunUntil(() => ball.Velocity.y > 0f, 120);
    }

    [Fact]
    public void Time_scale_zero_stops_the_ball_where_it_is_and_one_lets_it_go_on()
    {
        using var host = new HeadlessHost();
        Rigidbody2D ball;
        using (host.Engine.BeginBuild()) ball = Ball(new Vec2(0f, 0f));
        host.Frames(20);
        Time.TimeScale = 0f;
        float y = Y(ball);
        Vec2 v = ball.Velocity;

        host.Frames(60);

        Assert.Equal(y, Y(ball));
        Assert.Equal(v, ball.Velocity);
        Time.TimeScale = 1f;
        // One frame (1/60 s) is shorter than a physics step (1/50 s) and may run none, so three
        // frames are used to be certain that the ball has moved.
        host.Frames(3);
        Assert.True(Y(ball) < y);
        Assert.True(ball.Velocity.y < v.y);
    }

    [Fact]
    public void Moving_the_transform_from_code_moves_the_body_and_velocity_set_by_code_sticks()
    {
        using var host = new HeadlessHost();
        Rigidbody2D ball;
        using (host.Engine.BeginBuild()) ball = Ball(new Vec2(0f, 0f), gravityScale: 0f);
        host.Frames(2);

        // The two frames before this put the ball in the running world, so the jump is made on a
        // live body. One second at speed 3 from x = 50 then gives 53, which also shows that the
        // jump doesn't wipe out the velocity.
        ball.Transform.Position = new Vec3(50f, -20f, 0f);
        ball.Velocity = new Vec2(3f, 0f);
        host.Frames(60);

        Assert.Equal(53f, ball.Transform.Position.x, 1);
        Assert.Equal(-20f, Y(ball), 3);
        Assert.Equal(new Vec2(3f, 0f), ball.Velocity);
    }

    [Fact]
    public void A_kinematic_body_moves_by_its_velocity_and_pushes_a_dynamic_one_without_being_pushed()
    {
        using var host = new HeadlessHost();
        Rigidbody2D ball, pusher;
        using (host.Engine.BeginBuild())
        {
            ball = Ball(new Vec2(0f, 0f), gravityScale: 0f);
            var plank = Plank(new Vec2(-3f, 0f), width: 1f, height: 3f, name: "pusher");
            pusher = plank.GameObject.AddComponent<Rigidbody2D>();
            pusher.BodyType = RigidbodyType2D.Kinematic;
            pusher.Velocity = new Vec2(4f, 0f);
        }

        host.Frames(90);

        Assert.Equal(new Vec2(4f, 0f), pusher.Velocity);
        // 90 frames are 1.5 seconds, so the pusher ends at -3 + 6 = 3 with its right face at 3.5.
        // The ball's centre must lie beyond that face, and the unchanged velocity above shows that
        // the hit didn't slow the pusher.
        Assert.Equal(-3f + 4f * 1.5f, pusher.Transform.Position.x, 1);
        Assert.True(ball.Transform.Position.x > pusher.Transform.Position.x + 0.5f);
        Assert.Single(LogOf(ball).Collisions);
    }

    [Fact]
    public void A_kinematic_body_left_standing_moves_as_soon_as_code_gives_it_a_speed_and_still_stops_a_ball()
    {
        using var host = new HeadlessHost();
        Rigidbody2D ball, platform;
        using (host.Engine.BeginBuild())
        {
            var box = Plank(new Vec2(0f, 0f), name: "platform");
            platform = box.GameObject.AddComponent<Rigidbody2D>();
            platform.BodyType = RigidbodyType2D.Kinematic;
        }
        // The platform stands still for a second before anything touches it, so the later velocity
        // has to set a body moving that has long been at rest.
        host.Frames(60);

        using (host.Engine.BeginBuild()) ball = Ball(new Vec2(0f, 3f));
        host.Frames(120);
        Assert.Equal(0.3f + BallRadius, Y(ball), 1);

        // Half a second at speed 2 lifts the platform by 1, and the ball must ride up with it: its
        // expected height is the resting height above plus 1.
        platform.Velocity = new Vec2(0f, 2f);
        host.Frames(30);
        Assert.Equal(1f, Y(platform), 1);
        Assert.Equal(1f + 0.3f + BallRadius, Y(ball), 1);
    }

    [Fact]
    public void A_collider_added_before_its_rigid_body_and_one_on_a_child_move_with_it()
    {
        using var host = new HeadlessHost();
        GameObject ball;
        GameObject child;
        using (host.Engine.BeginBuild())
        {
            ball = new GameObject("ball");
            ball.AddComponent<CircleCollider2D>().Radius = 0.5f;
            // Without fixed rotation the body could tip over the feet, and the height expected
            // below, with the child straight under the centre, would no longer hold.
            ball.AddComponent<Rigidbody2D>().FixedRotation = true;
            child = new GameObject("feet", ball.Transform);
            child.Transform.LocalPosition = new Vec3(0f, -1f, 0f);
            child.AddComponent<BoxCollider2D>().Size = new Vec2(0.4f, 0.4f);
            child.AddComponent<ContactLog>();
            Plank(new Vec2(0f, -3f));
        }

        // Only the feet can hold the body up: at rest its centre is at -1.5 and the circle's
        // lowest point at -2, still 0.7 above the plank. Had the child's box not joined the
        // parent's body, the circle would sink to about -2.2.
        host.RunUntil(() => LogOf(child.GetComponent<BoxCollider2D>()!).Collisions.Count > 0, 200);
        host.Frames(60);

        // The feet stand on the plank (top at -2.7), a unit below the ball's centre.
        Assert.Equal(-2.7f + 0.2f + 1f, ball.Transform.Position.y, 1);
        Assert.Equal(-1f, child.Transform.LocalPosition.y);
        Assert.Same(ball.GetComponent<Rigidbody2D>(), child.GetComponent<BoxCollider2D>()!.AttachedRigidbody);
    }

    [Fact]
    public void A_box_turns_with_its_transform_and_sits_at_its_offset()
    {
        using var host = new HeadlessHost();
        Rigidbody2D ball;
        using (host.Engine.BeginBuild())
        {
            ball = Ball(new Vec2(0f, 0f), gravityScale: 0f);
            var wall = Plank(new Vec2(2f, 0f), name: "wall");
            wall.Transform.Rotation = 90f;
            // A quarter turn carries (0, -1) to (1, 0), which puts the wall's centre at x = 3. If
            // the offset were ignored the left face would be at 1.7, and if it weren't turned the
            // box would sit lower instead of further right.
            wall.Offset = new Vec2(0f, -1f); // in the turned frame: one unit to the right
        }
        ball.Velocity = new Vec2(3f, 0f);

        host.RunUntil(() => LogOf(ball).Collisions.Count > 0, 120);
        host.Frames(10);

        // The upright plank's left face is at 2 + 1 - 0.3 = 2.7.
        Assert.Equal(2.7f - BallRadius, ball.Transform.Position.x, 1);
    }

    [Fact]
    public void A_body_switched_between_kinematic_dynamic_and_static_moves_accordingly()
    {
        using var host = new HeadlessHost();
        Rigidbody2D body;
        using (host.Engine.BeginBuild())
        {
            body = Ball(new Vec2(0f, 0f));
            body.BodyType = RigidbodyType2D.Kinematic;
        }
        host.Frames(30);
        // Gravity doesn't act on a kinematic body, so the height is exactly 0 after half a second.
        // As a dynamic one it falls about 1.3 units in the same time, well past the -0.5 asked
        // for.
        Assert.Equal(0f, Y(body));

        body.BodyType = RigidbodyType2D.Dynamic;
        host.Frames(30);
        Assert.True(Y(body) < -0.5f);

        body.BodyType = RigidbodyType2D.Static;
        // Read after the switch and before the next frame, while the body was still falling at
        // nearly 5 units a second: becoming static must stop it there and clear that speed.
        float y = Y(body);
        host.Frames(30);
        Assert.Equal(y, Y(body));
        Assert.Equal(Vec2.Zero, body.Velocity);
    }

    [Fact]
    public void A_resting_ball_falls_when_the_plank_under_it_is_moved_away()
    {
        using var host = new HeadlessHost();
        Rigidbody2D ball;
        BoxCollider2D plank;
        using (host.Engine.BeginBuild())
        {
            ball = Ball(new Vec2(0f, 0f));
            plank = Plank(new Vec2(0f, -1f));
        }
        // Five seconds bring the ball fully to rest, so the fall has to start from a standstill
        // just because its support has gone. A free fall of 30 frames covers about 1.3 units, so a
        // start only a few steps late would miss the one unit required.
        host.Frames(300);
        float resting = Y(ball);
        Assert.Equal(-1f + 0.3f + BallRadius, resting, 1);

        plank.Transform.Position = new Vec3(20f, -1f, 0f);
        host.Frames(30);

        Assert.True(Y(ball) < resting - 1f);
    }

    [Fact]
    public void Unusable_values_are_refused_with_a_warning()
    {
        using var host = new HeadlessHost();
        Rigidbody2D ball;
        using (host.Engine.BeginBuild()) ball = Ball(new Vec2(0f, 0f));
        var circle = ball.GetComponent<CircleCollider2D>()!;

        // Bad values are handled in two ways: the radius is raised to the smallest size allowed,
        // while the velocity and the mass are ignored and the mass stays at 1. The frames run
        // afterwards show that stepping the world with these requests made logs no error.
        circle.Radius = -1f;
        ball.Velocity = new Vec2(float.NaN, 0f);
        ball.Mass = 0f;
        ball.Transform.Position = new Vec3(float.PositiveInfinity, 0f, 0f);
        host.Frames(5);

        Assert.Equal(Collider2D.MinSize, circle.Radius);
        Assert.Equal(1f, ball.Mass);
        Assert.Contains(host.Warnings, w => w.StartsWith("CircleCollider2D: radius -1"));
        Assert.Contains(host.Warnings, w => w.StartsWith("Rigidbody2D: ignored the velocity"));
        Assert.Contains(host.Warnings, w => w.StartsWith("Rigidbody2D: ignored the mass 0"));
        Assert.Contains(host.Warnings, w => w.StartsWith("PhysicsWorld: 'ball' was moved to"));
        Assert.Empty(host.Errors);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Continuous_collision_is_the_body_s_choice_and_only_then_stops_a_ball_too_fast_for_a_thin_plank(bool continuous, bool chosenWhileLive)
    {
        using var host = new HeadlessHost();
        Rigidbody2D ball;
        using (host.Engine.BeginBuild())
        {
            ball = Ball(new Vec2(0f, 5f), gravityScale: 0f);
            Plank(new Vec2(0f, 0f), width: 10f, height: 0.1f);
        }
        // Running a frame first means that the choice is made on a body already in the world, not
        // on one that has yet to see a frame.
        if (chosenWhileLive) host.Frames(1);
        ball.ContinuousCollision = continuous;
        // Three units a step: from above the plank to well below it in one step without a sweep.
        ball.Velocity = new Vec2(0f, -150f);

        // Six frames are five steps. Without a sweep the ball goes 5, 2, -1 and on to -10, never
        // overlapping the thin plank at the end of a step; with one it must stay above 0.
        host.Frames(6);

        Assert.Equal(continuous, Y(ball) > 0f);
    }

    [Fact]
    public void A_sweeping_body_leaving_one_world_leaves_the_sweeps_of_another_world_on()
    {
        using var host = new HeadlessHost();
        Rigidbody2D ball;
        using (host.Engine.BeginBuild())
        {
            ball = Ball(new Vec2(0f, 5f), gravityScale: 0f);
            ball.ContinuousCollision = true;
            Plank(new Vec2(0f, 0f), width: 10f, height: 0.1f);
        }
        // Both worlds run a frame with a sweeping body before the inner one is disposed. The outer
        // ball gets its speed only after that, so if the departing body had turned off sweeping
        // for other worlds too, the ball would pass through the plank.
        using (var other = new HeadlessHost())
        {
            using (other.Engine.BeginBuild()) Ball(new Vec2(0f, 5f), gravityScale: 0f).ContinuousCollision = true;
            other.Frames(1);
            host.Frames(1);
        }

        ball.Velocity = new Vec2(0f, -150f);
        host.Frames(6);

        Assert.True(Y(ball) > 0f);
    }
}
