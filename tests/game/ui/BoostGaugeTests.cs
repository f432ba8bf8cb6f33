/*
 * Follows one score boost from pickup to expiry and checks that the gauge shows its multiplier and
 * that the bar's width tracks the time left in game time, not wall-clock time.
 */
using Plankfall.Game;
using Plankfall.Tests.Game.Items;

namespace Plankfall.Tests.Game.Ui;

public class BoostGaugeTests
{
    [Fact]
    public void A_boost_shows_its_strength_and_a_bar_that_shrinks_smoothly_with_its_time_and_stands_still_while_paused()
    {
        using var f = new ItemScene();
        ItemScene.Game.StartGame();
        // Held where the view cannot lose it, so the run outlasts the boost: the view stands still and the ball floats.
        f.Host.RunUntil(() => ItemScene.View.speedY > 0f, 10);
        ItemScene.View.speedY = 0f;
        ItemScene.Player.rb!.GravityScale = 0f;
        ItemScene.Player.rb.Velocity = Vec2.Zero;
        // Single fails if the scene holds no gauge or more than one.
        var gauge = f.Host.Engine.Objects.Select(o => o.GetComponent<BoostGauge>()).Single(g => g is not null)!;
        Assert.False(gauge.Plate!.GameObject.ActiveSelf);

        var boost = GameObject.Instantiate(ItemScene.Level.ScoreBoostPowerupPrefab!, null).GetComponent<ScoreBoostPowerup>()!;
        ItemScene.Level.InGamePowerups.Add(boost);
        boost.ApplyPowerup(ItemScene.Player);
        f.Host.Frames(30);
        Assert.True(gauge.Plate.GameObject.ActiveSelf);
        Assert.Equal("×" + boost.m_multiplier, gauge.MultiplierText!.Text);
        float fresh = gauge.Bar!.Size.x;
        Assert.InRange(fresh, gauge.BarWidth * 0.85f, gauge.BarWidth);

        // Smooth: every frame a little less, never a whole second's step at once.
        float before = gauge.Bar.Size.x;
        f.Host.Step();
        // BarWidth divided by the duration is one second's shrinkage, and a single frame may take
        // at most a tenth of that.
        Assert.InRange(before - gauge.Bar.Size.x, 0.01f, gauge.BarWidth / boost.duration / 10f);
        f.Host.RunSeconds(4);
        float running = gauge.Bar.Size.x;
        // Four seconds must cost 30 to 50 per cent of the full width, which fits a boost lasting 8
        // to about 13 seconds.
        Assert.InRange(running, fresh - gauge.BarWidth * 0.5f, fresh - gauge.BarWidth * 0.3f);

        ItemScene.Game.PauseGame();
        f.Host.Step();
        // The wall clock jumps 30 seconds, longer than the boost could have left, so a bar driven
        // by real time would be empty.
        f.Host.AdvanceWallClock(30);
        f.Host.Frames(60);
        Assert.Equal(running, gauge.Bar.Size.x, 0.5f);

        var pause = f.Host.Engine.Objects.Select(o => o.GetComponent<PauseGameDialog>()).Single(d => d is not null)!;
        f.Host.Press(pause.okButton!);
        f.Host.RunSeconds(1);
        Assert.True(gauge.Plate.GameObject.ActiveSelf);
        Assert.InRange(gauge.Bar.Size.x, running - gauge.BarWidth * 0.25f, running);

        f.Host.RunUntil(() => !gauge.Plate.GameObject.ActiveSelf, 60 * 15);
        Assert.DoesNotContain(ItemScene.Player.ActivePowerups, p => p.m_powerupType == PowerupType.PT_SCORE_BOOST);
    }
}
