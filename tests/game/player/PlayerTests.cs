/*
 * Exercises the ball's Player component: steering, powerups, the game over trigger, gravity and
 * the cases where a part is missing. A BallFixture supplies the ball with its body, input, view
 * and game, and the tests set their fields directly. Steering, expiry and contacts need the host
 * to run frames before they show, while the reset, gravity and speed methods are checked straight
 * after the call. Powerup expiry compares whole seconds of the wall clock, so that test also
 * controls where within a second it starts.
 */
using Plankfall.Game;

namespace Plankfall.Tests.Game.Player;

public class PlayerTests
{
    /// <summary>Records, at its expiry, whether the ball still listed it.</summary>
    private sealed class ExpiryProbe : Powerup
    {
        /// <summary>
        /// Replaced from outside so that several probes can write to one list, which then shows the
        /// order in which they expired.
        /// </summary>
        public List<(ExpiryProbe Probe, bool StillListed)> Expired = [];

        public override void OnExpiry()
        {
            Expired.Add((this, Plankfall.Game.Player.Singleton!.ActivePowerups.Contains(this)));
            base.OnExpiry();
        }
    }

    /// <summary>
    /// The speed is 7.5 times the input. Zero input stops the ball sideways and gives a roll
    /// direction of -1, the same as left.
    /// </summary>
    [Theory]
    [InlineData(-1f, -7.5f, -1)]
    [InlineData(1f, 7.5f, 1)]
    [InlineData(0f, 0f, -1)]
    public void Steering_sets_the_sideways_speed_on_the_next_physics_tick_and_leaves_the_vertical_one(float input, float speedX, int roll)
    {
        using var f = new BallFixture();
        f.Body.Velocity = new Vec2(3.3f, -4f);
        f.Input.inputX = input;
        f.Host.Frames(2);
        // The vertical -4 must survive exactly: the tick replaces x and keeps y.
        Assert.Equal(new Vec2(speedX, -4f), f.Body.Velocity);
        Assert.Equal(speedX, f.Player.currentSpeedX);
        Assert.Equal(roll, f.View.rotationDirection);
    }

    [Fact]
    public void Without_input_active_the_physics_tick_leaves_the_velocity_alone()
    {
        using var f = new BallFixture();
        f.Game.m_inputActive = false;
        f.Body.Velocity = new Vec2(3.3f, -4f);
        f.Input.inputX = -1f;
        f.Host.Frames(2);
        Assert.Equal(new Vec2(3.3f, -4f), f.Body.Velocity);
    }

    [Fact]
    public void A_powerup_of_an_active_kind_lengthens_it_and_a_different_kind_joins_the_list()
    {
        using var f = new BallFixture();
        var first = f.AddPowerup<Powerup>(PowerupType.PT_SCORE_BOOST, duration: 5);
        var second = f.AddPowerup<Powerup>(PowerupType.PT_SCORE_BOOST, duration: 7);
        var dash = f.AddPowerup<Powerup>(PowerupType.PT_DASH);
        // Joining the list leaves this expiry at 1000. The second powerup of the kind then adds
        // its own duration, 1000 + 7 = 1007, and is not listed itself, which the false result
        // reports.
        first.m_expiryTime = 1000;
        Assert.True(f.Player.ApplyPowerup(first));
        Assert.False(f.Player.ApplyPowerup(second));
        Assert.True(f.Player.ApplyPowerup(dash));
        Assert.Equal(1007, first.m_expiryTime);
        Assert.Equal([first, dash], f.Player.ActivePowerups);
    }

    [Fact]
    public void Powerups_expire_by_the_wall_clock_strictly_after_their_second_from_the_back_and_only_during_a_run()
    {
        using var f = new BallFixture();
        var expired = new List<(ExpiryProbe Probe, bool StillListed)>();
        var a = f.AddPowerup<ExpiryProbe>(PowerupType.PT_SCORE_BOOST);
        var b = f.AddPowerup<ExpiryProbe>(PowerupType.PT_DASH);
        a.Expired = b.Expired = expired;
        f.Player.ActivePowerups.AddRange([a, b]);
        // Both are five seconds overdue, yet nothing expires because no run is on.
        a.m_expiryTime = b.m_expiryTime = TimeManager.Now - 5;
        f.Host.RunSeconds(1.5);
        Assert.Empty(expired);

        // Early in a wall-clock second, so the next half second stays within it.
        f.Host.RunUntil(() => f.Host.Clock.GetUtcNow().Millisecond < 100);
        f.Game.m_isGameRunning = true;
        // The expiry equals the current second, and equality is not enough: the powerups must
        // survive until the clock shows a later one.
        a.m_expiryTime = b.m_expiryTime = TimeManager.Now;
        f.Host.RunSeconds(0.5);
        Assert.Empty(expired);

        f.Host.AdvanceWallClock(1);
        f.Host.RunSeconds(0.55);
        // The last entry goes first, so removing it does not shift those still to be visited.
        // StillListed is false because the player drops a powerup from the list before calling
        // OnExpiry.
        Assert.Equal([(b, false), (a, false)], expired);
        Assert.Empty(f.Player.ActivePowerups);
    }

    [Fact]
    public void A_game_over_trigger_ends_the_run_unless_contacts_are_ignored()
    {
        // The trigger is 40 wide and 1 high around y = -30, so a ball placed at that height is
        // inside it.
        using var f = new BallFixture(configure: fx =>
        {
            var trigger = new GameObject("Lower") { Tag = Plankfall.Game.Player.BoundaryTriggersTag };
            trigger.Transform.Position = new Vec3(0f, -30f, 0f);
            var box = trigger.AddComponent<BoxCollider2D>();
            box.Size = new Vec2(40f, 1f);
            box.IsTrigger = true;
        });
        f.Game.StartGame();
        f.Game.m_ignorePlayerCollisions = true;
        f.Ball.Transform.Position = new Vec3(0f, -30f, 0f);
        f.Host.Frames(2);
        Assert.True(f.Game.m_isGameRunning);

        f.Game.m_ignorePlayerCollisions = false;
        // The ball first leaves the box for two frames, so that its return is a fresh contact now
        // that contacts count.
        f.Ball.Transform.Position = new Vec3(0f, 0f, 0f);
        f.Host.Frames(2);
        f.Ball.Transform.Position = new Vec3(0f, -30f, 0f);
        f.Host.Frames(2);
        Assert.False(f.Game.m_isGameRunning);
        Assert.False(f.Game.m_inputActive);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Contains("game_over", f.Host.Audio.Names);
    }

    /// <summary>
    /// Velocity and input are cleared in both cases; the flag decides only whether the gravity
    /// scale stays at 1.5 or drops to 0.
    /// </summary>
    [Theory]
    [InlineData(false, 1.5f)]
    [InlineData(true, 0f)]
    public void Resetting_the_mechanics_stops_the_ball_and_clears_the_input_and_removes_gravity_only_when_asked(bool removeGravity, float gravity)
    {
        using var f = new BallFixture();
        f.Body.GravityScale = 1.5f;
        f.Body.Velocity = new Vec2(2f, -9f);
        f.Input.inputX = 1f;
        f.Player.ResetPlayerMechanics(removeGravity);
        Assert.Equal(Vec2.Zero, f.Body.Velocity);
        Assert.Equal(0f, f.Input.GetTouchInput());
        Assert.Equal(gravity, f.Body.GravityScale);

        f.Body.Velocity = new Vec2(2f, -9f);
        // The horizontal reset clears x alone, so a falling ball keeps its -9.
        f.Player.ResetPlayerHorizontalMechanics();
        Assert.Equal(new Vec2(0f, -9f), f.Body.Velocity);
    }

    [Fact]
    public void Gravity_comes_back_at_the_scale_the_scene_gave_and_the_speed_lerp_returns_having_moved_the_velocity()
    {
        // The scale is set while the fixture is being configured, so that the player can take 1.5
        // as the scene's value and restore it after gravity was removed.
        using var f = new BallFixture(configure: fx => fx.Body.GravityScale = 1.5f);
        f.Player.RemovePlayerGravity();
        Assert.Equal(0f, f.Body.GravityScale);
        f.Player.ApplyPlayerGravity();
        Assert.Equal(1.5f, f.Body.GravityScale);

        f.Body.Velocity = new Vec2(1f, -2f);
        // No frame runs between this call and the assertions, so the vertical speed must already
        // have reached -12 on return, with x untouched.
        f.Player.LerpSpeedYTo(-12f);
        Assert.Equal(1f, f.Body.Velocity.x);
        Assert.Equal(-12f, f.Body.Velocity.y, 3);
    }

    [Fact]
    public void Without_a_rigid_body_the_ball_operations_do_nothing_and_say_nothing()
    {
        using var f = new BallFixture();
        // Each operation below has to tolerate the missing body, including the physics ticks in
        // which steering would set a speed.
        f.Player.rb = null;
        f.Input.inputX = 1f;
        f.Host.Frames(2);
        f.Player.ResetPlayerMechanics(true);
        f.Player.LerpSpeedYTo(-5f);
        f.Player.ApplyPlayerGravity();
        Assert.Empty(f.Host.Errors);
    }

    [Fact]
    public void Asking_the_height_of_a_ball_whose_object_is_gone_logs_it_and_lowers_nothing()
    {
        using var f = new BallFixture();
        // The reference is taken before the object is destroyed, and the step then lets the
        // destruction take effect. The height falls back to 0 with exactly one logged error.
        var player = f.Player;
        GameObject.Destroy(f.Ball);
        f.Host.Step();
        Assert.Equal(0f, player.GetPlayerYPosition());
        Assert.Equal(["Player: Player's Transform not found"], f.Host.Errors);
    }
}
