/*
 * Checks how GameManager keeps score, distance, coins and the best score, and how it sets its
 * labels and walls. The tests run on a BallFixture: they put the ball at a chosen height and step
 * one frame, which is when the manager reads the depth and updates the score. Coins are handed to
 * CollectItem directly instead of being touched by the ball. Stored totals are read from the store
 * given to the fixture.
 */
using Plankfall.Game;
using Plankfall.Tests.Game.Player;

namespace Plankfall.Tests.Game.Control;

public class GameManagerTests
{
    /// <summary>
    /// Places the ball instead of letting it drop, so the depth is an exact number. Without the
    /// step the manager would not have seen it yet.
    /// </summary>
    private static void FallTo(BallFixture f, float y)
    {
        f.Ball.Transform.Position = new Vec3(0f, y, 0f);
        f.Host.Step();
    }

    private static CollectableItem Coin(int value, CollectableItem.CollectableItemType type = CollectableItem.CollectableItemType.CT_GOLD_COIN)
    {
        var coin = new GameObject("Coin").AddComponent<CollectableItem>();
        coin.value = value;
        coin.m_collectableItemType = type;
        return coin;
    }

    /// <summary>
    /// 12.34 units give 12.34 * 13 = 160.42, so 160 points, and 0.25 units give 3.25, so 3.
    /// Distance keeps one decimal, and 0.25 becomes 0.2, not 0.3. A ball above zero height has
    /// neither score nor distance.
    /// </summary>
    [Theory]
    [InlineData(-12.34f, 160, 12.3f)]
    [InlineData(-0.5f, 6, 0.5f)]
    [InlineData(-0.25f, 3, 0.2f)]
    [InlineData(-2f, 26, 2f)]
    [InlineData(3f, 0, 0f)]
    public void Score_and_distance_count_from_zero_height_thirteen_points_a_unit_with_the_fraction_dropped(float y, int score, float distance)
    {
        using var f = new BallFixture(configure: fx => fx.Ball.Transform.Position = new Vec3(0f, y, 0f));
        f.Game.StartGame();
        f.Host.Step();
        Assert.Equal(score, f.Game.sessionScore);
        Assert.Equal(score.ToString(), f.Game.ScoreboardText!.Text);
        Assert.Equal(distance, f.Game.GetMaxDistanceTravelled());
    }

    [Fact]
    public void A_boost_banks_the_points_so_far_and_multiplies_only_the_fall_after_it()
    {
        using var f = new BallFixture();
        f.Game.StartGame();
        FallTo(f, -10f);
        f.Game.OverrideScoreMultiplier(2f);
        FallTo(f, -15f);
        // The first 10 units bank 130 points, and the next 5 count double: 5 * 26 = 130 more.
        Assert.Equal(260, f.Game.sessionScore);
        FallTo(f, -20f);
        f.Game.OverrideScoreMultiplier(1f);
        f.Host.Step();
        // 130 banked plus 10 boosted units at 26 make 390. Ending the boost must not rescore them,
        // and the next unit adds a plain 13.
        Assert.Equal(390, f.Game.sessionScore);
        FallTo(f, -21f);
        Assert.Equal(403, f.Game.sessionScore);
    }

    [Fact]
    public void The_lowest_point_only_falls_and_the_score_freezes_while_no_run_is_running()
    {
        using var f = new BallFixture();
        f.Game.StartGame();
        FallTo(f, -5f);
        // Rising again changes nothing: the score follows the lowest point, 5 * 13 = 65.
        FallTo(f, -3f);
        Assert.Equal(-5f, f.Game.minPlayerY);
        Assert.Equal(65, f.Game.sessionScore);

        f.Game.HaltGame();
        // Would be 117 points if the run were still on.
        FallTo(f, -9f);
        Assert.Equal(65, f.Game.sessionScore);
    }

    [Fact]
    public void Runs_add_their_coins_to_the_total_once_and_a_best_score_is_written_only_when_beaten()
    {
        var store = new CountingStore();
        using var f = new BallFixture(store: store);
        foreach (int coins in new[] { 5, 7 })
        {
            f.Game.StartGame();
            f.Game.CollectItem(Coin(coins));
            // This item's type is not the gold coin, so its 100 must not reach the total: 5 + 7
            // stays 12.
            f.Game.CollectItem(Coin(100, CollectableItem.CollectableItemType.Count));
            // Set by hand with no frame before the game over, so it is not worked out again from
            // the ball. Both runs score 40, and the second only equals the best, hence one write.
            f.Game.sessionScore = 40;
            f.Game.TriggerGameOver();
            f.Game.SetupGameStateVariables();
        }
        Assert.Equal(12, store.GetInt(GameManager.COIN_COUNT_STORAGE_KEY));
        Assert.Equal(40, store.GetInt(GameManager.HIGH_SCORE_STORAGE_KEY));
        Assert.Equal(1, store.Writes(GameManager.HIGH_SCORE_STORAGE_KEY));

        f.Game.ChangeCoinCount(-10);
        Assert.Equal(2, f.Game.GetTotalCoinCount());
        GameObject.Destroy(f.Game.GameObject);
        // The step lets the destruction happen; the manager's teardown must leave the total at 12
        // - 10 = 2.
        f.Host.Step();
        Assert.Equal(2, store.GetInt(GameManager.COIN_COUNT_STORAGE_KEY));
    }

    [Fact]
    public void Stored_values_no_build_writes_are_read_as_they_are_and_a_total_at_the_limit_stays_there()
    {
        var store = new MemoryStore();
        store.SetInt(GameManager.COIN_COUNT_STORAGE_KEY, -50);
        store.SetInt(GameManager.HIGH_SCORE_STORAGE_KEY, int.MaxValue);
        using var f = new BallFixture(store: store);
        Assert.Equal("Total Coins: -50", f.Game.TotalCoinCountText!.Text);
        Assert.Equal("High Score: 2147483647", f.Game.HighScoreText!.Text);

        f.Game.StartGame();
        f.Game.CollectItem(Coin(3));
        f.Game.sessionScore = 100;
        f.Game.TriggerGameOver();
        Assert.Equal(-47, store.GetInt(GameManager.COIN_COUNT_STORAGE_KEY));
        Assert.Equal(int.MaxValue, store.GetInt(GameManager.HIGH_SCORE_STORAGE_KEY));

        // From -47 the first call reaches 2147483600, which still fits. The second would pass the
        // limit, so the total stops at int.MaxValue with a warning instead of wrapping round to a
        // negative number.
        f.Game.ChangeCoinCount(int.MaxValue);
        f.Game.ChangeCoinCount(int.MaxValue);
        Assert.Equal(int.MaxValue, f.Game.GetTotalCoinCount());
        Assert.Contains(f.Host.Warnings, w => w.StartsWith("GameManager: the coin total would pass"));
        Assert.Empty(f.Host.Errors);
    }

    [Fact]
    public void Without_a_best_score_label_the_others_are_still_written()
    {
        using var f = new BallFixture(configure: fx => fx.Game.HighScoreText = null);
        f.Game.sessionCoinCount = 4;
        // Setting up drops the four session coins without banking them, so both coin labels show
        // 0.
        f.Game.SetupGameStateVariables();
        Assert.Equal("0", f.Game.CoinCountText!.Text);
        Assert.Equal("Total Coins: 0", f.Game.TotalCoinCountText!.Text);
        Assert.Equal("0", f.Game.ScoreboardText!.Text);
    }

    [Fact]
    public void The_walls_go_to_the_view_edges_and_the_spawn_band_keeps_three_units_from_the_right_one()
    {
        using var f = new BallFixture();
        Assert.Equal(new Vec3(-11.25f, 0f, 0f), f.Game.leftBoundary!.Transform.Position);
        Assert.Equal(new Vec3(11.25f, 0f, 0f), f.Game.rightBoundary!.Transform.Position);
        // The right wall at 11.25 less three units.
        Assert.Equal(8.25f, f.Generator.xWidth);
    }

    [Fact]
    public void The_plain_score_label_is_white_at_scale_one_with_no_clip_playing()
    {
        using var f = new BallFixture();
        var label = f.Game.ScoreboardText!;
        // Upsets the label's colour and leaves a clip part way through, so that the reset has
        // something to undo.
        label.Color = ColorRgba.Black;
        var animator = label.GetComponent<Animator>()!;
        animator.Play("TextDancing");
        f.Host.Frames(10);
        f.Game.ResetScoreBoardAnim();
        Assert.Equal(ColorRgba.White, label.Color);
        Assert.Equal(Vec3.One, label.Transform.LocalScale);
        Assert.Equal(0f, label.Transform.LocalRotation);
        Assert.False(animator.IsPlaying);
    }
}
