/*
 * Checks when the level generator drops planks and items that the shaft has left behind, and what
 * its reset restores. Recycling happens in passes about a second of game time apart, so tests
 * place objects relative to the upper trigger, run 1.05 seconds to cover one pass, and then read
 * the generator's lists. An object goes once the trigger is more than ten units below it. The
 * reset test uses the full game scene instead, because ball, camera and steering must be restored
 * together.
 */
using Plankfall.Game;

namespace Plankfall.Tests.Game.Level;

public class LevelRecyclingTests
{
    [Fact]
    public void Nothing_is_recycled_while_time_stands_still_and_passes_resume_within_a_second_of_it_running_again()
    {
        using var f = new LevelFixture(poolSize: 100);
        f.Host.Step();
        var plank = f.Generator.InGamePlanks[0];
        // The plank ends up 20 units above the trigger, twice the margin, so stopped time is the
        // one thing that can keep it in the list.
        f.Upper.Transform.Position = new Vec3(0f, -100f, 0f);
        plank.Transform.Position = new Vec3(0f, -80f, 0f);
        Time.TimeScale = 0f;
        f.Host.RunSeconds(5);
        Assert.Contains(plank, f.Generator.InGamePlanks);

        Time.TimeScale = 1f;
        f.Host.RunSeconds(1.05);
        Assert.DoesNotContain(plank, f.Generator.InGamePlanks);
    }

    [Fact]
    public void Items_destroyed_elsewhere_leave_the_lists_at_the_next_pass_and_collected_ones_wait_for_the_margin()
    {
        using var f = new LevelFixture(poolSize: 100);
        f.Host.Step();
        var g = f.Generator;
        var destroyed = g.InGamePowerups[^1]!;
        var collected = g.InGameCollectableItems[^1]!;
        collected.Transform.Position = new Vec3(0f, -50f, 0f);
        // Inactive, as a collected item is, yet still listed: being switched off does not remove
        // it, being destroyed does.
        collected.GameObject.SetActive(false);
        GameObject.Destroy(destroyed.GameObject);
        f.Host.RunSeconds(1.05);
        Assert.DoesNotContain(destroyed, g.InGamePowerups);
        Assert.Contains(collected, g.InGameCollectableItems);

        // The item lies at -50, so the trigger is now 10.01 below it, just past the margin.
        f.Upper.Transform.Position = new Vec3(0f, -60.01f, 0f);
        f.Host.RunSeconds(1.05);
        Assert.DoesNotContain(collected, g.InGameCollectableItems);
        Assert.False(collected.GameObject.Exists);
    }

    /// <summary>
    /// With the item at 2, a trigger at -8 is exactly ten below and the item stays; at -8.01 it
    /// goes.
    /// </summary>
    [Theory]
    [InlineData(-8f, true)]
    [InlineData(-8.01f, false)]
    public void An_item_set_down_at_the_top_goes_once_the_upper_trigger_is_more_than_ten_below_it(float triggerY, bool stays)
    {
        using var f = new LevelFixture(poolSize: 100);
        f.Host.Step();
        var item = f.Generator.InGameCollectableItems[0]!;
        item.Transform.Position = new Vec3(0f, 2f, 0f);
        f.Upper.Transform.Position = new Vec3(0f, triggerY, 0f);
        f.Host.RunSeconds(1.05);
        Assert.Equal(stays, f.Generator.InGameCollectableItems.Contains(item));
    }

    [Fact]
    public void A_reset_puts_the_ball_at_its_start_at_rest_rebuilds_the_shaft_from_zero_and_resets_the_view()
    {
        using var host = new HeadlessHost(registerScenes: PlankfallGame.RegisterScenes);
        host.LoadScene(PlankfallGame.GameScene);
        host.Step();
        var g = LevelGenerator.Singleton!;
        var player = Plankfall.Game.Player.Singleton!;
        var view = Camera.Main!.GetComponent<CameraController>()!;
        GameManager.Singleton!.StartGame();
        // Steering and twelve seconds of play disturb the speed, the view and the shaft, so the
        // checks below cannot pass on untouched starting values.
        player.GetComponent<PlayerInput>()!.inputX = 1f;
        host.RunSeconds(12);
        player.Transform.Position = new Vec3(4f, -60f, 0f);
        host.Step();

        g.Reset();
        Assert.Equal(new Vec3(g.PlayerStartPos.x, g.PlayerStartPos.y, 0f), player.Transform.Position);
        Assert.Equal(Vec2.Zero, player.rb!.Velocity);
        Assert.Equal(0f, player.GetComponent<PlayerInput>()!.GetTouchInput());
        // The first plank lies one group gap and one plank gap below the top of the shaft.
        Assert.InRange(g.InGamePlanks.Max(p => p.Transform.Position.y),
            -(g.maxYPlankDelta + g.maxYPlankDelta * 0.5f), -(g.minYPlankDelta + g.minYPlankDelta / 1.6f));
        Assert.True(g.currentLevelGeneratedY <= -100f);
        // The view is back at its starting speed plus a single step of acceleration, not at the
        // speed it had reached.
        Assert.Equal(view.cachedSpeedY + GameTuning.CameraAcceleration, view.speedY);
        Assert.Equal(g.PlayerStartPos.y + view.deltaY, view.Transform.Position.y);
        // The count is logged between clearing the old planks and laying new ones: it reads 0
        // although the list is already filled when Reset returns.
        Assert.Contains("LevelGenerator: planks in the level after the reset: 0", host.LogCapture.At(LogLevel.Info));
    }
}
