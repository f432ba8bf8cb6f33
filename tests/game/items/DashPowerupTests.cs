/*
 * Follows a dash powerup through its whole life: the touch halts the run and pulls the ball onto
 * the dash, the ball then rides down with the dash as its child, and expiry gives control back
 * while the powerup flies off and is destroyed. ItemScene supplies the steps: PlaceDashUnderBall
 * sets up the touch, Dash runs on to the ride, and OutlastTheDash moves the wall clock past the
 * expiry and waits for the ball's sweep. Expiry is measured against TimeManager.Now. Other tests
 * cover dashes that are too slow, already expired, stacked or paused, and a scene whose main
 * camera has no controller.
 */
using Plankfall.Game;
using Plankfall.Tests.Game.Player;

namespace Plankfall.Tests.Game.Items;

public class DashPowerupTests
{
    /// <summary>
    /// A positive size; the ride goes down, so velocities are compared with its negative.
    /// </summary>
    private const float Speed = GameTuning.DashSpeed;

    [Fact]
    public void Collecting_a_dash_halts_the_run_pulls_the_ball_onto_it_and_rides_it_down_with_the_view_following()
    {
        using var s = new ItemScene();
        s.Start();
        var dash = ItemScene.PlaceDashUnderBall();
        var spot = dash.Transform.Position;
        // Stops at the moment of collection, so the checks below see the halted state before the
        // ride begins.
        s.Host.RunUntil(() => dash.isUsedAlready, 3);

        var game = ItemScene.Game;
        Assert.Equal([("dash", 0.5f)], s.Host.Audio.Played.Select(p => (p.Clip.Name, p.Volume)));
        Assert.Equal([dash], ItemScene.Player.ActivePowerups);
        Assert.True(dash.isUsedAlready);
        Assert.True(dash.GameObject.ActiveSelf);
        // The run and the steering are both off, and collisions are ignored from the touch
        // onwards, not just once the ride starts.
        Assert.Equal((false, false, true), (game.m_isGameRunning, game.m_inputActive, game.m_ignorePlayerCollisions));
        Assert.True(ItemScene.BallCollider.IsTrigger);
        Assert.Equal(0f, ItemScene.Body.GravityScale);
        Assert.Equal(Vec2.Zero, ItemScene.Body.Velocity);
        Assert.Equal((false, true), (ItemScene.View.isCameraReady, ItemScene.View.isFollowingTarget));
        Assert.Equal(new Vec3(1.5f, 1.5f, 0f), dash.Transform.LocalScale);
        // The dash was touched at such short range that the first approach step already covers the
        // gap and puts the ball on its spot.
        Assert.Equal(spot, ItemScene.Ball.Transform.Position);
        Assert.Equal(spot, dash.Transform.Position);

        // One more step completes the arrival: the dash becomes the ball's child and the run
        // resumes, but steering stays off for the ride.
        s.Host.Step();
        Assert.Equal(ItemScene.Ball.Transform, dash.Transform.Parent);
        Assert.Equal((true, false), (game.m_isGameRunning, game.m_inputActive));
        Assert.True(ItemScene.View.isCameraReady);
        Assert.Equal(-Speed, ItemScene.Body.Velocity.y, 2);

        float cameraY = ItemScene.View.Transform.Position.y;
        s.Host.RunSeconds(1.5);
        var ball = ItemScene.Ball.Transform.Position;
        Assert.Equal(spot.x, ball.x);
        // One and a half seconds of travel, give or take a tenth of a second. At a speed of 10
        // that would be 14 to 16 units.
        Assert.InRange(spot.y - ball.y, Speed * 1.4f, Speed * 1.6f);
        Assert.Equal(new Vec3(ball.x, ball.y, 0f), dash.Transform.Position);
        float ballInView = ball.y - ItemScene.View.Transform.Position.y;
        Assert.True(ItemScene.View.Transform.Position.y < cameraY - Speed);
        // Positive means above the view's centre, so the ball must ride in the upper half, at
        // least two units below the top edge.
        Assert.InRange(ballInView, 0f, GameSceneBuilder.ViewHalfHeight - 2f);
        Assert.Empty(s.Host.Errors);
    }

    [Fact]
    public void The_approach_carries_the_ball_at_a_hundred_units_a_second_and_the_score_waits_for_the_arrival()
    {
        using var s = new ItemScene();
        s.Start();
        s.Host.Step();
        var ball = ItemScene.Ball.Transform.Position;
        // Offsets of 3 and 4 put the dash 5 units away, far enough for the approach to take
        // several frames and be measured.
        var dash = ItemScene.Place<DashPowerup>(ItemScene.Level.DashPowerupPrefab, new Vec2(ball.x + 3f, ball.y - 4f));
        int score = ItemScene.Game.sessionScore;

        // Applied directly, without a touch. The call itself already moves the ball by one step,
        // which is why the first distance is checked before any frame has run.
        dash.ApplyPowerup(ItemScene.Player);
        float step = GameManager.DashApproachSpeed * s.Host.FrameSeconds;
        Assert.Equal(step, Vec3.Distance(ball, ItemScene.Ball.Transform.Position), 3);
        s.Host.Step();
        Assert.Equal(2f * step, Vec3.Distance(ball, ItemScene.Ball.Transform.Position), 3);
        Assert.Equal(score, ItemScene.Game.sessionScore);

        // The dash gets a parent on arrival, so this is the first moment at which the ride, and
        // with it the score, can go on.
        s.Host.RunUntil(() => dash.Transform.Parent is not null, 5);
        Assert.Equal(score, ItemScene.Game.sessionScore);
        // Points count below height 0, which the ball passes within this second.
        s.Host.RunSeconds(1);
        Assert.True(ItemScene.Game.sessionScore > score);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void The_score_of_a_dash_grows_at_its_speed_times_the_points_per_unit_times_any_boost(float boost)
    {
        using var s = new ItemScene();
        s.Start();
        // Ten seconds is meant to outlast the wait and the measured stretch, so the speed stays
        // constant throughout.
        s.Dash(duration: 10);
        if (boost != 1f) ItemScene.Game.OverrideScoreMultiplier(boost);
        // Points count from height 0 down; the ball starts above it.
        s.Host.RunUntil(() => ItemScene.Game.minPlayerY < -1f, 120);
        int before = ItemScene.Game.sessionScore;
        s.Host.RunSeconds(2);
        // ScoreMultiplier is the points per unit without the override, so the boost is multiplied
        // in separately. At a speed of 10, 5 points per unit and a boost of 2 this gives 200, and
        // 194 to 206 would pass.
        float expected = 2f * Speed * ItemScene.Game.ScoreMultiplier * boost;
        Assert.InRange(ItemScene.Game.sessionScore - before, expected * 0.97f, expected * 1.03f);
    }

    [Fact]
    public void During_a_dash_the_ball_passes_through_planks_and_survives_the_game_over_triggers()
    {
        using var s = new ItemScene();
        s.Start();
        s.Dash(duration: 10);
        var plank = ItemScene.Level.InGamePlanks.First(p => p.m_plankType == Plank.PlankType.PT_NORMAL);
        var ball = ItemScene.Ball.Transform.Position;
        // Put straight in the ball's path. Half a second later the ball must be more than two
        // units below the plank and still at full speed, so the contact neither stopped nor slowed
        // it.
        plank.Transform.Position = new Vec3(ball.x, ball.y - 3f, 0f);
        s.Host.RunSeconds(0.5);
        Assert.True(ItemScene.Ball.Transform.Position.y < plank.Transform.Position.y - 2f);
        Assert.Equal(-Speed, ItemScene.Body.Velocity.y, 2);

        var scene = GameSceneHandles.Current!;
        foreach (var trigger in new[] { scene.LowerGameoverTrigger, scene.UpperGameoverTrigger })
        {
            // The ball is set right on each trigger and left there for three frames, so the
            // contact has time to be noticed. A game over would stop time, open its dialog and
            // play its sound, and each of these is checked.
            ItemScene.Ball.Transform.Position = trigger.Transform.Position;
            s.Host.Frames(3);
        }
        Assert.True(ItemScene.Game.m_isGameRunning);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Null(s.Dialog<GameOverDialog>());
        Assert.DoesNotContain("game_over", s.Host.Audio.Names);
    }

    [Fact]
    public void After_the_dash_the_ball_steers_at_once_falls_from_rest_and_the_powerup_flies_off_and_goes()
    {
        using var s = new ItemScene();
        s.Start();
        var dash = s.Dash();
        s.Host.RunSeconds(0.5);
        s.OutlastTheDash();

        var game = ItemScene.Game;
        Assert.Equal((true, true, false), (game.m_isGameRunning, game.m_inputActive, game.m_ignorePlayerCollisions));
        Assert.False(ItemScene.BallCollider.IsTrigger);
        Assert.Equal(GameTuning.BallGravityScale, ItemScene.Body.GravityScale);
        Assert.Equal(GameTuning.BallLinearDamping, ItemScene.Body.LinearDamping);
        // The dash's speed is not carried over: the ball falls from zero under its restored
        // gravity.
        Assert.Equal(0f, ItemScene.Body.Velocity.y, 2);
        Assert.False(ItemScene.View.isFollowingTarget);
        Assert.Null(dash.Transform.Parent);

        // Let go where the ball was when the dash ended, it has taken its first step of the way since.
        var end = ItemScene.Ball.Transform.Position + DashPowerup.FlyAwayOffset;
        // The ball is at rest in this frame, so its distance to the powerup is exactly the one
        // flight step the powerup has taken.
        Assert.Equal(DashPowerup.FlyAwaySpeed * s.Host.FrameSeconds, Vec3.Distance(ItemScene.Ball.Transform.Position, dash.Transform.Position), 3);
        s.Host.TouchDown(ItemScene.RightHalf);
        // The scene's drag takes its share of the set speed within each step.
        s.Host.RunUntil(() => ItemScene.Body.Velocity.x > 0.95f * ItemScene.Player.maxSpeedX, 3);
        Assert.True(ItemScene.Body.Velocity.y < 0f);
        s.Host.TouchUp();

        var last = dash.Transform.Position;
        // The position is noted on every frame while the object exists, so that the last one
        // before its destruction can be compared with the end of the flight.
        s.Host.RunUntil(() =>
        {
            if (!dash.GameObject.Exists) return true;
            last = dash.Transform.Position;
            return false;
        }, 40);
        Assert.True(Vec3.Distance(last, end) < 1e-3f);
        Assert.False(dash.GameObject.Exists);
        Assert.Empty(s.Host.Errors);
    }

    [Fact]
    public void A_dash_ending_the_ball_turning_solid_and_its_powerup_flying_off_allocate_nothing()
    {
        using var s = new ItemScene();
        s.Start();
        // The lowest figure of up to three attempts counts, because a first pass can allocate for
        // one-time work such as compiling methods. Starting from the largest long makes the loop
        // run at least once, and it stops early when both figures reach zero.
        long ending = long.MaxValue, flight = long.MaxValue;
        for (int attempt = 0; attempt < 3 && (ending > 0 || flight > 0); attempt++)
        {
            var dash = s.Dash();
            long before = GC.GetAllocatedBytesForCurrentThread();
            // As the ball's expiry sweep ends it.
            ItemScene.Player.RemovePowerup(dash);
            dash.OnExpiry();
            ending = Math.Min(ending, GC.GetAllocatedBytesForCurrentThread() - before);
            // The ball turned solid takes its fixture back in the first of these frames.
            before = GC.GetAllocatedBytesForCurrentThread();
            // Runs until the powerup is gone, with 200 frames as the limit; the assertion below
            // confirms that the whole flight was measured.
            for (int i = 0; i < 200 && dash.GameObject.Exists; i++) s.Host.Step();
            flight = Math.Min(flight, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.False(dash.GameObject.Exists);
        }
        Assert.Equal((0L, 0L), (ending, flight));
        Assert.Empty(s.Host.Errors);
    }

    /// <summary>
    /// A multiplier of exactly 1 already counts as too slow. NaN is here because comparisons such
    /// as m &lt;= 1 are false for it, so a check written that way would let it through as a valid
    /// speed.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(float.NaN)]
    public void A_dash_too_slow_to_dash_is_collected_and_used_but_moves_nothing_and_its_expiry_still_resumes_and_flies_off(float multiplier)
    {
        using var s = new ItemScene();
        s.Start();
        var dash = ItemScene.PlaceDashUnderBall(multiplier);
        var spot = dash.Transform.Position;
        s.Host.RunUntil(() => dash.isUsedAlready, 3);

        var game = ItemScene.Game;
        Assert.Equal([dash], ItemScene.Player.ActivePowerups);
        Assert.Equal([("dash", 0.5f)], s.Host.Audio.Played.Select(p => (p.Clip.Name, p.Volume)));
        // The same state as in an ordinary run, although the dash is listed as active and its
        // sound has played.
        Assert.Equal((true, true, false), (game.m_isGameRunning, game.m_inputActive, game.m_ignorePlayerCollisions));
        Assert.False(ItemScene.BallCollider.IsTrigger);
        Assert.Equal(GameTuning.BallGravityScale, ItemScene.Body.GravityScale);

        // A second touch of a used dash does nothing.
        ItemScene.Ball.Transform.Position = spot + new Vec3(4f, 0f, 0f);
        s.Host.Frames(3);
        // Having moved away for three frames, the ball comes back, which makes this a new contact
        // and not the first one continuing.
        ItemScene.Ball.Transform.Position = spot;
        s.Host.Frames(3);
        Assert.Single(s.Host.Audio.Played);
        Assert.Equal(spot, dash.Transform.Position);
        Assert.True(dash.GameObject.ActiveSelf);

        // Given some fall speed first, so that the zero measured afterwards is the work of the
        // expiry.
        ItemScene.Body.Velocity = new Vec2(0f, -5f);
        s.OutlastTheDash();
        Assert.Equal(0f, ItemScene.Body.Velocity.y, 2);
        Assert.Equal((true, true), (game.m_isGameRunning, game.m_inputActive));
        // Compared exactly: the flight must end on the offset itself, and the powerup goes within
        // the two frames after that.
        s.Host.RunUntil(() => dash.Transform.Position == spot + DashPowerup.FlyAwayOffset, 40);
        s.Host.Frames(2);
        Assert.False(dash.GameObject.Exists);
        Assert.Empty(s.Host.Errors);
    }

    [Fact]
    public void A_second_dash_while_one_runs_lengthens_it_and_goes_without_a_second_approach()
    {
        using var s = new ItemScene();
        s.Start();
        var first = s.Dash(duration: 5);
        long expiry = first.m_expiryTime;
        // Placed under the ball while it is riding, so the ball falls into it. Its 4 seconds are
        // added to the first dash's end: an expiry of 105 becomes 109, whenever the second one is
        // collected.
        var second = ItemScene.PlaceDashUnderBall(duration: 4);
        s.Host.RunUntil(() => !second.GameObject.Exists, 5);

        Assert.Equal(expiry + 4, first.m_expiryTime);
        Assert.Equal([first], ItemScene.Player.ActivePowerups);
        Assert.False(second.GameObject.Exists);
        // Both pickups are heard, though only the first remains active.
        Assert.Equal(2, s.Host.Audio.Names.Count(n => n == "dash"));
        Assert.True(ItemScene.Game.m_isGameRunning);
        Assert.Equal(-Speed, ItemScene.Body.Velocity.y, 2);
        Assert.Equal(ItemScene.Ball.Transform, first.Transform.Parent);
    }

    [Fact]
    public void A_pause_during_a_dash_keeps_its_remaining_time_and_the_ball_stays_unsteerable_until_it_ends()
    {
        using var s = new ItemScene();
        s.Start();
        var dash = s.Dash(duration: 4);
        s.Host.RunSeconds(1);
        long left = dash.m_expiryTime - TimeManager.Now;

        ItemScene.Game.PauseGame();
        // Thirty seconds is far longer than the dash, so without a correction on resuming it would
        // expire at once. If the clock reads 101 and the expiry 104 at the pause, 131 and 134
        // after it keep the same 3 seconds.
        s.Host.AdvanceWallClock(30);
        s.Host.Press(s.Dialog<PauseGameDialog>()!.okButton!);
        Assert.Equal(left, dash.m_expiryTime - TimeManager.Now);
        s.Host.RunSeconds(0.6);
        Assert.Equal([dash], ItemScene.Player.ActivePowerups);

        // The finger stays down from here to the end of the test. It must have no sideways effect
        // during the dash, yet steer the ball once the dash is over, without a new press.
        s.Host.TouchDown(ItemScene.RightHalf);
        s.Host.RunSeconds(0.2);
        Assert.Equal(0f, ItemScene.Body.Velocity.x);
        Assert.Equal(-Speed, ItemScene.Body.Velocity.y, 2);

        s.OutlastTheDash();
        s.Host.RunUntil(() => ItemScene.Body.Velocity.x > 0.95f * ItemScene.Player.maxSpeedX, 3);
    }

    [Fact]
    public void A_dash_already_past_at_collection_begins_nothing_and_its_expiry_still_ends_a_dash()
    {
        using var s = new ItemScene();
        s.Start();
        // A negative duration puts the expiry before the moment of collection.
        var dash = ItemScene.PlaceDashUnderBall(duration: -3);
        // Waits for the sound, because the used flag stays false for such a dash and cannot mark
        // its collection.
        s.Host.RunUntil(() => s.Host.Audio.Played.Count > 0, 3);
        Assert.False(dash.isUsedAlready);
        Assert.False(ItemScene.BallCollider.IsTrigger);

        // The sweep still removes it from the active list, and it flies off and is destroyed like
        // any other.
        s.Host.RunUntil(() => ItemScene.Player.ActivePowerups.Count == 0, 40);
        Assert.True(ItemScene.Game.m_inputActive);
        s.Host.RunUntil(() => !dash.GameObject.Exists, 60);
        Assert.Empty(s.Host.Errors);
    }

    [Fact]
    public void Without_a_camera_controller_the_dash_says_so_and_still_carries_the_ball_down_and_lets_it_go()
    {
        using var f = new BallFixture(configure: fx =>
        {
            // The tag moves to a camera without a CameraController, so Camera.Main still finds a
            // camera but the game finds no controller on it.
            fx.Camera.GameObject.Tag = "Untagged";
            new GameObject("Bare Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        });
        f.Game.StartGame();
        // The multiplier is the speed of the ride: 10 here gives a vertical velocity of -10 below.
        var dash = f.AddPowerup<DashPowerup>(PowerupType.PT_DASH, duration: 2, multiplier: 10f, at: new Vec2(0f, 5f));
        f.Host.RunUntil(() => dash.Transform.Parent == f.Ball.Transform, 10);
        Assert.True(f.Game.m_isGameRunning);
        Assert.Equal(-10f, f.Body.Velocity.y, 2);

        // Three seconds on the wall clock exceed the dash's two, so the next sweep finds it
        // expired.
        f.Host.AdvanceWallClock(3);
        f.Host.RunUntil(() => f.Player.ActivePowerups.Count == 0, 40);
        Assert.Equal((true, false), (f.Game.m_inputActive, f.Game.m_ignorePlayerCollisions));
        Assert.Null(dash.Transform.Parent);
        // The missing controller is reported exactly twice over the whole dash, and no other error
        // may appear.
        Assert.Equal(["GameManager: Camera controller not found", "GameManager: Camera controller not found"], f.Host.Errors);
    }
}
