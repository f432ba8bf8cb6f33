/*
 * Pins down how the engine reports the start of contacts, from landings and trigger zones to
 * objects switched off in mid-delivery. The tests build a scene inside BeginBuild with the
 * PhysicsScene builders, step a HeadlessHost, and then read the ContactLog of the objects
 * involved, as the two sides of a pair get separate callbacks. Several run extra frames after the
 * first contact, because a begin repeated while two shapes stay together would show up only as a
 * second entry. Where a callback switches an object off, the checks accept either side being told
 * first.
 */
namespace Plankfall.Tests.Engine.Physics;

using static PhysicsScene;

public class ContactTests
{
    [Fact]
    public void A_ball_landing_on_a_plank_begins_one_collision_on_each_side_with_the_speed_before_the_landing()
    {
        using var host = new HeadlessHost();
        Rigidbody2D ball;
        BoxCollider2D plank;
        using (host.Engine.BeginBuild())
        {
            ball = Ball(new Vec2(0f, 3f));
            plank = Plank(new Vec2(0f, 0f));
        }
        var plankLog = LogOf(plank);
        host.RunUntil(() => plankLog.Collisions.Count > 0, 200);
        // The ball stays in contact with the plank during these frames, so a begin reported again
        // for a resting contact would break the Assert.Single checks below.
        host.Frames(120);

        var onPlank = Assert.Single(plankLog.Collisions);
        var onBall = Assert.Single(LogOf(ball).Collisions);
        Assert.Same(ball.GetComponent<CircleCollider2D>(), onPlank.Other);
        Assert.Same(plank, onBall.Other);
        // Falling about 2.2 units gives about -6.6 units/s; the contact keeps the speed from before it was resolved.
        Assert.InRange(onPlank.RelativeVelocity.y, -7.5f, -5.5f);
        // Relative velocity is the other object's minus one's own, so the two sides see opposite
        // signs: about -6.6 on the plank and +6.6 on the ball.
        Assert.Equal(-onPlank.RelativeVelocity.y, onBall.RelativeVelocity.y, 4);
        Assert.True(onBall.HasPoint);
        // The normal points from the other object towards the receiver: up for the ball on top,
        // down for the plank under it.
        Assert.Equal(1f, onBall.Normal.y, 2);
        Assert.Equal(-1f, onPlank.Normal.y, 2);
        Assert.Equal(0.3f + BallRadius, Y(ball), 1);
    }

    /// <summary>
    /// The ball falls 4.2 units, from 5 to its resting height of 0.8. An ideal bounce at 0.9 keeps
    /// 0.9 squared, or 0.81, of that height and peaks near 4.2, while a dead landing stays at 0.8.
    /// The limits of 3 and 1 therefore separate the cases with room to spare.
    /// </summary>
    [Theory]
    [InlineData(0.9f, true)]
    [InlineData(0f, false)]
    public void A_bouncy_plank_throws_the_ball_back_up(float bounciness, bool bounces)
    {
        using var host = new HeadlessHost();
        Rigidbody2D ball;
        using (host.Engine.BeginBuild())
        {
            ball = Ball(new Vec2(0f, 5f));
            Plank(new Vec2(0f, 0f)).Bounciness = bounciness;
        }
        var log = LogOf(ball);
        host.RunUntil(() => log.Collisions.Count > 0, 200);
        // Tracking starts only after the first contact, so the drop from 5 can't count as a rise.
        float highest = float.MinValue;
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            highest = MathF.Max(highest, Y(ball));
        }

        if (bounces) Assert.True(highest > 3f, $"the ball rose only to {highest}");
        else Assert.True(highest < 1f, $"the ball rose to {highest}");
    }

    [Fact]
    public void A_falling_ball_begins_a_trigger_once_on_both_sides_and_falls_through_it()
    {
        using var host = new HeadlessHost();
        Rigidbody2D ball;
        BoxCollider2D zone;
        using (host.Engine.BeginBuild())
        {
            ball = Ball(new Vec2(0f, 3f));
            zone = Trigger(new Vec2(0f, 0f), 4f, 2f);
        }

        // The zone ends at -1, so by -5 the ball has entered and fully left it, and a second begin
        // on the way out would have been logged.
        host.RunUntil(() => Y(ball) < -5f, 300);

        Assert.Same(ball.GetComponent<CircleCollider2D>(), Assert.Single(LogOf(zone).Triggers));
        Assert.Same(zone, Assert.Single(LogOf(ball).Triggers));
        Assert.Empty(LogOf(ball).Collisions);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Two_triggers_begin_once_when_one_moves_over_the_other(bool movingOneIsDynamic)
    {
        using var host = new HeadlessHost();
        Collider2D mover;
        BoxCollider2D coin;
        using (host.Engine.BeginBuild())
        {
            if (movingOneIsDynamic)
            {
                var ball = Ball(new Vec2(0f, 3f));
                mover = ball.GetComponent<CircleCollider2D>()!;
            }
            else
            {
                // This mover gets no Rigidbody2D and is carried only by CodeMover's writes to its
                // transform, so the case covers a pair in which neither side has a dynamic body.
                mover = Trigger(new Vec2(0f, 3f), 1f, 1f, "mover");
                mover.GameObject.AddComponent<CodeMover>().Velocity = new Vec2(0f, -5f);
            }
            // Needed for the ball, whose circle is built solid; the box from Trigger already has
            // it set.
            mover.IsTrigger = true;
            coin = Trigger(new Vec2(0f, 0f), 0.5f, 0.5f, "coin");
        }

        host.RunUntil(() => mover.Transform.Position.y < -3f, 300);

        Assert.Same(mover, Assert.Single(LogOf(coin).Triggers));
        Assert.Same(coin, Assert.Single(LogOf(mover).Triggers));
    }

    /// <summary>
    /// The zone's lower edge starts at -5.5 and sinks at 4 units/s with its parent. It meets the
    /// near plank's top at -7.7 after about 0.55 s and the far one's at -13.7 after about 2 s,
    /// which fixes the order checked in the zone's log. With a width of 22 it covers both planks' x
    /// positions.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_zone_carried_by_a_moving_parent_begins_a_trigger_with_each_resting_plank_it_reaches(bool kinematicZone)
    {
        using var host = new HeadlessHost();
        var camera = new GameObject("camera");
        camera.AddComponent<CodeMover>().Velocity = new Vec2(0f, -4f);
        BoxCollider2D zone, near, far;
        using (host.Engine.BeginBuild())
        {
            zone = Trigger(new Vec2(0f, -5f), 22f, 1f, "start zone", camera.Transform);
            if (kinematicZone) zone.GameObject.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
            near = Plank(new Vec2(2f, -8f), name: "near");
            far = Plank(new Vec2(-3f, -14f), name: "far");
        }

        host.RunUntil(() => LogOf(far).Triggers.Count > 0, 300);
        host.Frames(30);

        Assert.Same(zone, Assert.Single(LogOf(near).Triggers));
        Assert.Same(zone, Assert.Single(LogOf(far).Triggers));
        Assert.Equal(new Collider2D[] { near, far }, LogOf(zone).Triggers);
        // The planks are solid, but one trigger in the pair is enough to make the contact a
        // trigger and not a collision.
        Assert.Empty(LogOf(near).Collisions);
    }

    [Theory]
    [InlineData("parent moved")]
    [InlineData("parent scaled")]
    [InlineData("parent swapped")]
    public void A_resting_zone_moved_only_through_its_parents_begins_a_trigger(string how)
    {
        // Physics skips bodies whose transforms nobody wrote, so a write to an ancestor alone must still count.
        using var host = new HeadlessHost();
        var holder = new GameObject("holder");
        var other = new GameObject("other");
        other.Transform.Position = new Vec3(0f, -5f, 0f);
        BoxCollider2D zone, plank;
        using (host.Engine.BeginBuild())
        {
            zone = Trigger(new Vec2(0f, -5f), 2f, 1f, "zone", holder.Transform);
            plank = Plank(new Vec2(0f, -10f), name: "plank");
        }
        // Lets the zone settle with nothing moving, and the check after it proves that the later
        // begin comes from the change to the parents and not from the starting layout.
        host.Frames(5);
        Assert.Empty(LogOf(plank).Triggers);

        // All three cases bring the zone's centre from -5 to -10, onto the plank, without writing
        // the zone's own position. Moving the holder adds -5, doubling its y scale turns the local
        // -5 into -10, and the swap keeps the local -5 under a parent that is itself at -5.
        switch (how)
        {
            case "parent moved": holder.Transform.Position = new Vec3(0f, -5f, 0f); break;
            case "parent scaled": holder.Transform.LocalScale = new Vec3(1f, 2f, 1f); break;
            default: zone.Transform.SetParent(other.Transform, keepWorldPosition: false); break;
        }
        host.Frames(5);

        Assert.Same(zone, Assert.Single(LogOf(plank).Triggers));
    }

    [Fact]
    public void A_plank_slid_by_code_begins_a_collision_with_each_wall_it_meets()
    {
        using var host = new HeadlessHost();
        BoxCollider2D plank, left, right;
        CodeMover slide;
        using (host.Engine.BeginBuild())
        {
            plank = Plank(new Vec2(0f, 0f));
            slide = plank.GameObject.AddComponent<CodeMover>();
            slide.Velocity = new Vec2(5f, 0f);
            left = Plank(new Vec2(-6f, 0f), width: 1f, height: 40f, name: "left wall");
            right = Plank(new Vec2(6f, 0f), width: 1f, height: 40f, name: "right wall");
        }
        var log = LogOf(plank);
        // Reversing inside the callback sends the plank back from each wall. Its half width is
        // 2.25 and the walls' inner faces are at 5.5 and -5.5, so it shuttles between centres of
        // about 3.25 and -3.25 and meets right, left, right.
        log.OnCollision = _ => slide.Velocity = -slide.Velocity;

        host.RunUntil(() => log.Collisions.Count == 3, 400);

        Assert.Equal(new Collider2D[] { right, left, right }, log.Collisions.Select(c => c.Other));
        // The wall stands still, so the plank sees 0 - 5 = -5 while moving right, and 0 - (-5) = 5
        // at the left wall after turning round.
        Assert.Equal(-5f, log.Collisions[0].RelativeVelocity.x, 2);
        Assert.Equal(5f, log.Collisions[1].RelativeVelocity.x, 2);
        // A contact made by moving a transform from code carries no contact point, unlike the
        // ball's landing on a plank.
        Assert.False(log.Collisions[0].HasPoint);
        var wallSide = Assert.Single(LogOf(left).Collisions);
        Assert.Same(plank, wallSide.Other);
        // From the left wall's side the plank is the other object and arrives at -5, the opposite
        // of what the plank itself logged there.
        Assert.Equal(-5f, wallSide.RelativeVelocity.x, 2);
        Assert.Equal(2, LogOf(right).Collisions.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_callback_may_switch_off_the_other_object_and_that_object_then_gets_nothing_more(bool destroy)
    {
        using var host = new HeadlessHost();
        Rigidbody2D ball;
        BoxCollider2D coin, plankBelow;
        using (host.Engine.BeginBuild())
        {
            ball = Ball(new Vec2(0f, 3f));
            coin = Trigger(new Vec2(0f, 0f), 1f, 1f, "coin");
            plankBelow = Plank(new Vec2(0f, -4f));
        }
        // The reaction runs while the contact is still being delivered, so the coin may vanish
        // before its own side has been told.
        LogOf(ball).OnTrigger = other =>
        {
            if (destroy) GameObject.Destroy(other.GameObject);
            else other.GameObject.SetActive(false);
        };

        host.RunUntil(() => LogOf(ball).Collisions.Count > 0, 300);

        Assert.Same(coin, Assert.Single(LogOf(ball).Triggers));
        // The coin hears of the contact only if its side is told before the ball's, so both 0 and
        // 1 are valid. Reading the log also relies on GetComponent still working on a destroyed
        // object.
        Assert.True(LogOf(coin).Triggers.Count <= 1);
        // The ball must keep falling and land as usual, which shows that removing the coin in
        // mid-delivery left the simulation working.
        Assert.Same(plankBelow, Assert.Single(LogOf(ball).Collisions).Other);
        Assert.Empty(host.Errors);
        Assert.Equal(destroy, !coin.GameObject.Exists);
    }

    /// <summary>
    /// Switches its own object off on the first trigger begin and counts the calls, so a test can
    /// see whether anything is delivered after that.
    /// </summary>
    private sealed class SwitchOwnObjectOff : Component
    {
        public int Calls;

        protected internal override void OnTriggerBegin(Collider2D other)
        {
            Calls++;
            GameObject.SetActive(false);
        }
    }

    [Fact]
    public void Components_after_one_that_switched_its_object_off_get_no_delivery()
    {
        using var host = new HeadlessHost();
        Rigidbody2D ball;
        GameObject powerup;
        using (host.Engine.BeginBuild())
        {
            ball = Ball(new Vec2(0f, 2f));
            powerup = new GameObject("powerup");
            // Must be added before the ContactLog: the test is about components that come later on
            // the same object, and with the order reversed the log would get its begin first.
            powerup.AddComponent<SwitchOwnObjectOff>();
            powerup.AddComponent<BoxCollider2D>().IsTrigger = true;
            powerup.AddComponent<ContactLog>();
        }

        host.RunUntil(() => !powerup.ActiveSelf, 200);
        host.Frames(60);

        Assert.Equal(1, powerup.GetComponent<SwitchOwnObjectOff>()!.Calls);
        Assert.Empty(powerup.GetComponent<ContactLog>()!.Triggers);
        // Whether the ball hears anything depends on which side is told first, so only a repeat is
        // ruled out.
        Assert.True(LogOf(ball).Triggers.Count <= 1);
        Assert.True(Y(ball) < -2f);
    }

    [Fact]
    public void When_the_first_side_switches_its_own_object_off_the_other_side_hears_nothing()
    {
        using var host = new HeadlessHost();
        SwitchOwnObjectOff mover, resting;
        using (host.Engine.BeginBuild())
        {
            var a = Trigger(new Vec2(0f, 3f), 1f, 1f, "mover");
            a.GameObject.AddComponent<CodeMover>().Velocity = new Vec2(0f, -5f);
            mover = a.GameObject.AddComponent<SwitchOwnObjectOff>();
            resting = Trigger(new Vec2(0f, 0f), 1f, 1f, "resting").GameObject.AddComponent<SwitchOwnObjectOff>();
        }

        host.RunUntil(() => mover.Calls + resting.Calls > 0, 200);
        host.Frames(30);

        // Either object may be told first, so the sum is checked: the first switches itself off,
        // and the second must then stay at zero calls. A total of 2 would mean that delivery went
        // on for a pair with a dead side.
        Assert.Equal(1, mover.Calls + resting.Calls);
    }

    [Fact]
    public void A_collider_switched_to_trigger_lets_the_ball_through_and_switched_back_holds_it_again()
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
        host.Frames(120);
        Assert.Equal(0.8f, Y(ball), 1);

        // The ball is resting on the upper plank at this moment, so the switch has to end the
        // solid contact and begin a trigger with a collider it already touches.
        circle.IsTrigger = true;
        host.RunUntil(() => Y(ball) < -5f, 200);
        Assert.Same(upper, Assert.Single(LogOf(ball).Triggers));
        // Near -5 the ball is clear of both planks, whose facing edges are at -0.3 and -9.7, so it
        // turns solid without being stuck inside one. It then comes to rest at -10 + 0.3 + 0.5 =
        // -9.2.
        circle.IsTrigger = false;
        host.Frames(200);

        Assert.Equal(-10f + 0.3f + BallRadius, Y(ball), 1);
        Assert.Equal(new Collider2D[] { upper, lower }, LogOf(ball).Collisions.Select(c => c.Other));
    }

    /// <summary>
    /// The ways a plank can be missing from the simulation: built under an inactive parent and so
    /// never live, or live for a few frames and then taken out.
    /// </summary>
    public enum Absence { NeverActivated, Deactivated, ColliderDisabled, Destroyed }

    [Theory]
    [InlineData(Absence.NeverActivated)]
    [InlineData(Absence.Deactivated)]
    [InlineData(Absence.ColliderDisabled)]
    [InlineData(Absence.Destroyed)]
    public void A_plank_that_is_not_live_gives_no_contacts(Absence how)
    {
        using var host = new HeadlessHost();
        Rigidbody2D ball;
        BoxCollider2D plank;
        using (host.Engine.BeginBuild())
        {
            ball = Ball(new Vec2(0f, 3f));
            var holder = new GameObject("holder");
            if (how == Absence.NeverActivated) holder.SetActive(false);
            plank = Plank(new Vec2(0f, 0f), parent: holder.Transform);
        }
        // Three frames let the plank go live first, yet are far too few for the ball to fall the
        // 2.2 units to it. NeverActivated has no case in the switch, as its holder was switched
        // off during the build.
        host.Frames(3);
        switch (how)
        {
            case Absence.Deactivated: plank.GameObject.SetActive(false); break;
            case Absence.ColliderDisabled: plank.Enabled = false; break;
            case Absence.Destroyed: GameObject.Destroy(plank.GameObject); break;
        }

        host.RunUntil(() => Y(ball) < -5f, 300);

        Assert.Empty(LogOf(ball).Collisions);
        Assert.Empty(LogOf(plank).Collisions);
        // Only the ball's body may be left, so a plank that merely stopped reporting contacts but
        // kept its body would fail here.
        Assert.Equal(1, host.Engine.Physics.BodyCount);
    }

    [Fact]
    public void Deactivating_and_reactivating_an_overlapping_trigger_begins_it_again()
    {
        using var host = new HeadlessHost();
        Rigidbody2D ball;
        BoxCollider2D zone, coin;
        using (host.Engine.BeginBuild())
        {
            ball = Ball(new Vec2(0f, 1f));
            Plank(new Vec2(0f, 0f));
            zone = Trigger(new Vec2(0f, 1f), 3f, 3f);
            coin = Trigger(new Vec2(0.5f, 1f), 0.5f, 0.5f, "coin");
        }
        host.Frames(60);
        Assert.Equal(1, LogOf(ball).Triggers.Count(c => c == zone));
        Assert.Equal(1, LogOf(ball).Triggers.Count(c => c == coin));
        Assert.Equal(1, LogOf(coin).Triggers.Count(c => c == zone));

        // Off and on again with no frame between, so the engine can't rely on seeing the zone
        // absent during a step. The overlaps must still count as new ones.
        zone.GameObject.SetActive(false);
        zone.GameObject.SetActive(true);
        host.Frames(60);

        Assert.Equal(2, LogOf(ball).Triggers.Count(c => c == zone));
        // The ball's overlap with the coin was not interrupted, so its count stays at 1 while the
        // pairs that include the zone go to 2.
        Assert.Equal(1, LogOf(ball).Triggers.Count(c => c == coin));
        Assert.Equal(2, LogOf(coin).Triggers.Count(c => c == zone));
        Assert.Equal(2, LogOf(zone).Triggers.Count(c => c == ball.GetComponent<CircleCollider2D>()));
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_other_side_still_gets_its_begin()
    {
        using var host = new HeadlessHost();
        Rigidbody2D ball;
        BoxCollider2D plank;
        using (host.Engine.BeginBuild())
        {
            ball = Ball(new Vec2(0f, 2f));
            plank = Plank(new Vec2(0f, 0f));
        }
        // ContactLog records before it invokes this reaction, which is why the plank's log still
        // holds one entry although its callback throws.
        LogOf(plank).OnCollision = _ => throw new InvalidOperationException("boom");

        host.RunUntil(() => LogOf(ball).Collisions.Count > 0, 200);

        Assert.Single(LogOf(plank).Collisions);
        Assert.Contains(host.Errors, e => e.StartsWith("ContactLog: OnCollisionBegin failed on 'plank'") && e.Contains("boom"));
    }
}
