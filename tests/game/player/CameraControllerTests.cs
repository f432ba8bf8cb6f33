/*
 * Checks the camera's three behaviours: the stepwise speed-up, the scroll during a run, and
 * following a target. The fixture supplies a base speed of 2 and a step of 0.5, and its first
 * frame has already taken one step, so the tests start from 2.5. Game time is then run in
 * stretches that end just before or just after a ten-second mark. Expected speeds follow from the
 * number of marks passed.
 */
using Plankfall.Game;

namespace Plankfall.Tests.Game.Player;

public class CameraControllerTests
{
    /// <summary>
    /// Finished routines and those of other owners are left out, so a result of 1 means exactly one
    /// live acceleration loop on this camera.
    /// </summary>
    private static int AccelerationRoutines(BallFixture f) =>
        f.Host.Engine.Routines.Running.Count(r => r.Owner == f.Camera && !r.IsDone && r.Name == nameof(CameraController.AccelerateCamera));

    [Fact]
    public void The_speed_rises_by_one_step_at_once_and_by_another_every_ten_seconds_of_game_time()
    {
        using var f = new BallFixture();
        Assert.Equal(2.5f, f.Camera.speedY);
        f.Host.RunSeconds(9.9);
        Assert.Equal(2.5f, f.Camera.speedY);
        f.Host.RunSeconds(0.2);
        Assert.Equal(3f, f.Camera.speedY);

        Time.TimeScale = 0f;
        // Thirty seconds would bring three more steps if the routine counted real time instead of
        // game time.
        f.Host.RunSeconds(30);
        Assert.Equal(3f, f.Camera.speedY);
    }

    [Fact]
    public void Each_raise_hands_the_new_speed_to_the_spring()
    {
        using var f = new BallFixture();
        Assert.Equal(f.Camera.speedY, f.Camera.dampingVelocity);
        f.Host.RunSeconds(10.1);
        Assert.Equal(3f, f.Camera.dampingVelocity);
    }

    /// <summary>
    /// The cap is checked before a step, so the speed may end above it. From 11.5 one step gives
    /// 12, and from 11.4 one gives 11.9, after which the routine ends. With a step of 0 the speed
    /// stays at 2 and the routine keeps running.
    /// </summary>
    [Theory]
    [InlineData(11.5f, 0.5f, 12f)]
    [InlineData(11.4f, 0.5f, 11.9f)]
    [InlineData(2f, 0f, 2f)]
    public void No_step_is_taken_once_the_speed_is_past_the_cap(float start, float step, float final)
    {
        using var f = new BallFixture(configure: fx =>
        {
            // This is set before the first frame, so that frame already takes the first step from
            // this value.
            fx.Camera.speedY = start;
            fx.Game.CameraAcceleration = step;
        });
        f.Host.RunSeconds(25);
        Assert.Equal(final, f.Camera.speedY, 4);
        Assert.Equal(final > CameraController.MAX_CAMERA_SPEED ? 0 : 1, AccelerationRoutines(f));
    }

    [Fact]
    public void The_view_stands_still_before_the_first_touch_and_scrolls_by_its_speed_during_a_run()
    {
        using var f = new BallFixture();
        var start = f.Camera.Transform.Position;
        f.Host.Frames(30);
        Assert.Equal(start, f.Camera.Transform.Position);

        f.Game.StartGame();
        f.Host.Step();
        var p = f.Camera.Transform.Position;
        Assert.Equal(start.y - 2.5f * HeadlessHost.DefaultFrame, p.y, 4);
        Assert.Equal((start.x, start.z), (p.x, p.z));
    }

    [Fact]
    public void A_reset_puts_the_view_back_above_the_ball_with_one_acceleration_routine_going()
    {
        using var f = new BallFixture(configure: fx => fx.Camera.Transform.Position = new Vec3(1f, 4f, -10f));
        // The offset is the camera's height less the ball's at the start, 4 - 6.
        Assert.Equal(-2f, f.Camera.deltaY);
        f.Game.StartGame();
        f.Host.RunSeconds(25);
        // Steps were taken at 0, 10 and 20 seconds: 2 + 3 × 0.5 = 3.5.
        Assert.Equal(3.5f, f.Camera.speedY);
        f.Ball.Transform.Position = new Vec3(3f, -7f, 0f);

        f.Camera.ResetCamera();
        // Only the height follows the ball, -7 - 2 = -9, while x and z stay as they were. No frame
        // is needed for this.
        Assert.Equal(new Vec3(1f, -9f, -10f), f.Camera.Transform.Position);
        Assert.Equal(2.5f, f.Camera.speedY);
        // The routine from the run must be replaced and not joined by a second one, or the speed
        // would rise twice every ten seconds.
        Assert.Equal(1, AccelerationRoutines(f));
        f.Host.RunSeconds(10.1);
        Assert.Equal(3f, f.Camera.speedY);
    }

    [Fact]
    public void Following_springs_toward_the_target_without_steps_and_scrolls_when_the_target_is_gone()
    {
        using var f = new BallFixture();
        f.Game.StartGame();
        f.Camera.OverrideCameraToFollowTarget(f.Ball.Transform);
        f.Ball.Transform.Position = new Vec3(0f, -20f, 0f);
        f.Host.RunSeconds(12);
        // A spring only approaches its target, so one decimal place is enough here.
        Assert.Equal(-20f + f.Camera.deltaY, f.Camera.Transform.Position.y, 1);
        // Twelve seconds pass a ten-second mark, so an unchanged speed shows that the steps are
        // held back while following.
        Assert.Equal(2.5f, f.Camera.speedY);

        f.Camera.OverrideCameraToFollowTarget(new GameObject("Gone").Transform);
        GameObject.Destroy(f.Camera.Target!.GameObject);
        // This frame lets the destruction take effect; the scroll is measured over the next one.
        f.Host.Step();
        float y = f.Camera.Transform.Position.y;
        f.Host.Step();
        Assert.Equal(y - 2.5f * HeadlessHost.DefaultFrame, f.Camera.Transform.Position.y, 4);
    }
}
