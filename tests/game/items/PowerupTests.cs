/*
 * Plays score boosts through a running game and checks what collecting, extending and expiring
 * them leaves behind. A test sets the ball on a pickup and runs frames so that the contact is
 * noticed, then reads the player's active list, the game's multiplier and the score label. Expiry
 * depends on two clocks: the boost's end is a whole second of the wall clock, while the sweep that
 * removes it needs game frames to run. Tests of expiry therefore move the wall clock past the end,
 * or wait for it, and let frames follow before they look.
 */
using Plankfall.Game;
using Plankfall.Tests.Game.Player;

namespace Plankfall.Tests.Game.Items;

public class PowerupTests
{
    /// <summary>
    /// Setting the position collects nothing by itself; the contact is handled in the frames that
    /// follow, so assertions must come after them.
    /// </summary>
    private static void Touch(BallFixture f, Component target)
    {
        f.Ball.Transform.Position = target.Transform.Position;
        f.Host.Frames(2);
    }

    /// <summary>
    /// Parks the ball clear of the pickups for two frames, so that the next Touch is a contact of
    /// its own.
    /// </summary>
    private static void AwayFromEverything(BallFixture f)
    {
        f.Ball.Transform.Position = new Vec3(0f, 6f, 0f);
        f.Host.Frames(2);
    }

    [Fact]
    public void Now_counts_whole_seconds_of_the_engines_wall_clock_since_the_epoch()
    {
        using var f = new BallFixture(withGame: false);
        var now = f.Host.Clock.GetUtcNow();
        // Two values are allowed because the clock may already have passed into the next second
        // while the fixture was set up.
        Assert.InRange(TimeManager.Now, 1767268800L, 1767268801L);
        var nextSecond = DateTimeOffset.FromUnixTimeSeconds(now.ToUnixTimeSeconds() + 1);
        // Stops one millisecond short of the next second. From 0.300 this advances 0.699 to 0.999,
        // where Now must still give the old second; the 0.002 after it lands on 1.001. Rounding
        // instead of cutting off would fail the first check.
        f.Host.AdvanceWallClock((nextSecond - now).TotalSeconds - 0.001);
        Assert.Equal(nextSecond.ToUnixTimeSeconds() - 1, TimeManager.Now);
        f.Host.AdvanceWallClock(0.002);
        Assert.Equal(nextSecond.ToUnixTimeSeconds(), TimeManager.Now);
    }

    [Fact]
    public void Touching_a_score_boost_collects_it_with_its_sound_and_the_label_turns_green_and_dances()
    {
        using var f = new BallFixture();
        f.Game.StartGame();
        var boost = f.AddPowerup<ScoreBoostPowerup>(PowerupType.PT_SCORE_BOOST, duration: 10, multiplier: 2f);
        Touch(f, boost);

        Assert.Equal([boost], f.Player.ActivePowerups);
        Assert.False(boost.GameObject.ActiveSelf);
        Assert.True(boost.isUsedAlready);
        // The expiry is the second of collection plus 10. If a second boundary passes between the
        // contact and this line, 9 are left, so both are accepted.
        Assert.InRange(boost.m_expiryTime - TimeManager.Now, 9L, 10L);
        Assert.Equal(2f, f.Game.scoreBoostMultiplier);
        Assert.Equal(ScoreBoostPowerup.BoostedScoreColor, f.Game.ScoreboardText!.Color);
        Assert.Equal("TextDancing", f.Game.ScoreboardText.GetComponent<Animator>()!.CurrentClip);
        Assert.Equal([("pickup", 1f)], f.Host.Audio.Played.Select(p => (p.Clip.Name, p.Volume)));
    }

    [Fact]
    public void With_reduced_motion_a_boost_colours_the_score_without_making_it_dance()
    {
        var store = new MemoryStore();
        // Written to the store before the fixture is built on it, so the game has the setting from
        // its start.
        new GameSettings(store).ReducedMotion = true;
        using var f = new BallFixture(store: store);
        f.Game.StartGame();
        var boost = f.AddPowerup<ScoreBoostPowerup>(PowerupType.PT_SCORE_BOOST, duration: 10, multiplier: 2f);
        Touch(f, boost);
        Assert.Equal(ScoreBoostPowerup.BoostedScoreColor, f.Game.ScoreboardText!.Color);
        Assert.False(f.Game.ScoreboardText.GetComponent<Animator>()!.IsPlaying);
    }

    [Fact]
    public void A_second_boost_lengthens_the_first_and_goes_while_the_first_keeps_its_look_and_multiplier()
    {
        using var f = new BallFixture();
        f.Game.StartGame();
        var first = f.AddPowerup<ScoreBoostPowerup>(PowerupType.PT_SCORE_BOOST, duration: 10, multiplier: 2f);
        // Lies 80 units down so that touching the first boost cannot collect this one too.
        var second = f.AddPowerup<ScoreBoostPowerup>(PowerupType.PT_SCORE_BOOST, duration: 4, multiplier: 5f, at: new Vec2(0f, -80f));
        Touch(f, first);
        long expiry = first.m_expiryTime;
        // Puts the label back to its plain look. Had the second boost applied its own colour or
        // dance, the checks for white and for a still animator below would catch it.
        f.Game.ResetScoreBoardAnim();
        AwayFromEverything(f);

        Touch(f, second);
        // The 4 seconds are added to the old expiry, not to the present time: a boost ending at
        // T+10 now ends at T+14. The second boost's multiplier of 5 is dropped.
        Assert.Equal(expiry + 4, first.m_expiryTime);
        Assert.Equal([first], f.Player.ActivePowerups);
        // The absorbed boost is destroyed outright, whereas a collected one is merely deactivated
        // and stays in the active list until it expires.
        Assert.False(second.GameObject.Exists);
        Assert.False(second.isUsedAlready);
        Assert.Equal(2f, f.Game.scoreBoostMultiplier);
        Assert.Equal(ColorRgba.White, f.Game.ScoreboardText!.Color);
        Assert.False(f.Game.ScoreboardText.GetComponent<Animator>()!.IsPlaying);
        Assert.Equal(2, f.Host.Audio.Names.Count(n => n == "pickup"));
    }

    /// <summary>
    /// The first two rows have time left but a multiplier that gives no boost, zero or not a
    /// number; the third has a good multiplier but an expiry three seconds before its collection.
    /// </summary>
    [Theory]
    [InlineData(0f, 5L)]
    [InlineData(float.NaN, 5L)]
    [InlineData(2f, -3L)]
    public void A_boost_without_strength_or_already_past_changes_nothing_yet_its_expiry_still_resets_the_score(float multiplier, long duration)
    {
        using var f = new BallFixture();
        f.Game.StartGame();
        var boost = f.AddPowerup<ScoreBoostPowerup>(PowerupType.PT_SCORE_BOOST, duration: duration, multiplier: multiplier);
        var label = f.Game.ScoreboardText!;
        // A known depth and a black label act as markers. Collecting must leave both the label and
        // the escrowed height alone, and expiry must then turn the label white and bring the -10
        // into escrowedHeight.
        f.Game.minPlayerY = -10f;
        label.Color = ColorRgba.Black;
        Touch(f, boost);
        Assert.Equal(duration >= 0, boost.isUsedAlready);
        Assert.Equal(1f, f.Game.scoreBoostMultiplier);
        if (duration >= 0)
        {
            // A boost already past may be swept within these frames; one still running must not be.
            Assert.Equal([boost], f.Player.ActivePowerups);
            Assert.Equal(ColorRgba.Black, label.Color);
            Assert.Equal(0f, f.Game.escrowedHeight);
        }

        // Ten seconds outlast the longest duration here, five; the 0.6 seconds of frames then give
        // the sweep time to run.
        f.Host.AdvanceWallClock(10);
        f.Host.RunSeconds(0.6);
        Assert.Empty(f.Player.ActivePowerups);
        Assert.Equal(-10f, f.Game.escrowedHeight);
        Assert.Equal(ColorRgba.White, label.Color);
    }

    [Fact]
    public void A_boost_whose_object_was_recycled_still_expires_and_removes_nothing_twice()
    {
        using var f = new BallFixture();
        f.Game.StartGame();
        var boost = f.AddPowerup<ScoreBoostPowerup>(PowerupType.PT_SCORE_BOOST, duration: 3, multiplier: 2f);
        Touch(f, boost);
        GameObject.Destroy(boost.GameObject);
        // The object is gone once a frame has run, while the player's list still holds the
        // component. Expiry must cope with that.
        f.Host.Step();
        Assert.False(boost.GameObject.Exists);

        f.Host.AdvanceWallClock(5);
        f.Host.RunSeconds(0.6);
        Assert.Empty(f.Player.ActivePowerups);
        Assert.Equal(1f, f.Game.scoreBoostMultiplier);
        Assert.Equal(ColorRgba.White, f.Game.ScoreboardText!.Color);
        // Expiring a boost whose object no longer exists must not log an error either.
        Assert.Empty(f.Host.Errors);
    }

    [Fact]
    public void A_zero_second_powerup_lasts_out_its_second_and_is_not_expired_at_its_own_second()
    {
        using var f = new BallFixture();
        f.Game.StartGame();
        // Starts early in a second, so that the contact and the 0.6 seconds below fit inside it.
        // From 0.09 they end near 0.7, before the boundary that would end the boost.
        f.Host.RunUntil(() => f.Host.Clock.GetUtcNow().Millisecond < 100);
        var boost = f.AddPowerup<ScoreBoostPowerup>(PowerupType.PT_SCORE_BOOST, duration: 0, multiplier: 2f);
        Touch(f, boost);
        Assert.False(boost.IsExpired());
        f.Host.RunSeconds(0.6);
        Assert.Equal([boost], f.Player.ActivePowerups);

        // The expiry equals the current second, and a boost counts as expired when Now is past it,
        // not equal to it. The next second therefore ends it, well within 120 frames.
        f.Host.RunUntil(() => f.Player.ActivePowerups.Count == 0, 120);
        Assert.True(boost.IsExpired());
        Assert.Equal(1f, f.Game.scoreBoostMultiplier);
    }

    [Fact]
    public void A_contact_with_anything_but_the_ball_is_ignored()
    {
        using var f = new BallFixture();
        var boost = f.AddPowerup<ScoreBoostPowerup>(PowerupType.PT_SCORE_BOOST);
        var stranger = new GameObject("Stranger") { Tag = "Plank" };
        stranger.Transform.Position = new Vec3(5f, 30f, 0f);
        // Without gravity the stranger stays where it is put, so its overlap with the boost is
        // certain when it is moved there.
        stranger.AddComponent<Rigidbody2D>().GravityScale = 0f;
        stranger.AddComponent<CircleCollider2D>().Radius = 0.5f;
        f.Host.Frames(2);
        stranger.Transform.Position = boost.Transform.Position;
        f.Host.Frames(2);
        Assert.True(boost.GameObject.ActiveSelf);
        Assert.Empty(f.Player.ActivePowerups);
        Assert.Empty(f.Host.Audio.Played);
    }
}
