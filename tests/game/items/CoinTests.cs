/*
 * Checks what a coin does when it is touched: its worth, its sound, its hiding and when it reaches
 * the stored total. Tests place coins in an ItemScene, on the ball or far below it, and run frames
 * until the coin goes inactive. Session coins live in the game manager and are added to the store
 * when the run ends, so the two are checked separately.
 */
using Plankfall.Game;

namespace Plankfall.Tests.Game.Items;

public class CoinTests
{
    /// <summary>
    /// Any name other than bronze or silver gives the gold coin, so a misspelt kind would not fail
    /// here.
    /// </summary>
    private static Prefab Template(string kind) => kind switch
    {
        "bronze" => ItemScene.Level.CollectableBronzeCoinPrefab!,
        "silver" => ItemScene.Level.CollectableSilverCoinPrefab!,
        _ => ItemScene.Level.CollectableGoldCoinPrefab!,
    };

    /// <summary>A coin of the kind right where the ball is, so the next step collects it.</summary>
    private static Coin CoinOnBall(string kind)
    {
        // Read at each call, as the ball moves between one coin and the next.
        var p = ItemScene.Ball.Transform.Position;
        return ItemScene.Place<Coin>(Template(kind), new Vec2(p.x, p.y));
    }

    [Theory]
    [InlineData("bronze", 1, "coin")]
    [InlineData("silver", 3, "coin_silver")]
    [InlineData("gold", 5, "coin_gold")]
    public void Each_coin_counts_its_worth_once_with_its_own_sound_and_is_hidden_at_once(string kind, int value, string sound)
    {
        using var s = new ItemScene();
        var coin = CoinOnBall(kind);
        s.Host.RunUntil(() => !coin.GameObject.ActiveSelf, 3);

        Assert.False(coin.GameObject.ActiveSelf);
        Assert.Equal(value, ItemScene.Game.sessionCoinCount);
        Assert.Equal(value.ToString(), ItemScene.Game.CoinCountText!.Text);
        // Compares the whole list, so a second sound or another volume would fail as well.
        Assert.Equal([(sound, 1f)], s.Host.Audio.Played.Select(p => (p.Clip.Name, p.Volume)));
        // A collected coin is hidden but stays in the level's list.
        Assert.Contains(coin, ItemScene.Level.InGameCollectableItems);

        // Hidden, it meets nothing more: the ball leaving and coming back counts nothing.
        var there = ItemScene.Ball.Transform.Position;
        // Four units aside ends the contact, so coming back would be a new one if the hidden coin
        // could still be touched.
        ItemScene.Ball.Transform.Position = there + new Vec3(4f, 0f, 0f);
        s.Host.Frames(2);
        ItemScene.Ball.Transform.Position = there;
        s.Host.Frames(2);
        Assert.Equal(value, ItemScene.Game.sessionCoinCount);
        Assert.Single(s.Host.Audio.Played);
        Assert.Empty(s.Host.Errors);
    }

    [Fact]
    public void A_coin_without_a_sound_is_collected_silently_and_still_counts()
    {
        using var s = new ItemScene();
        var coin = CoinOnBall("gold");
        coin.CollectionAudioClip = null;
        s.Host.RunUntil(() => !coin.GameObject.ActiveSelf, 3);
        Assert.Equal(5, ItemScene.Game.sessionCoinCount);
        Assert.False(coin.GameObject.ActiveSelf);
        Assert.Empty(s.Host.Audio.Played);
    }

    [Theory]
    [InlineData("a plank")]
    [InlineData("a powerup")]
    public void A_coin_touched_by_anything_but_the_ball_stays_and_counts_nothing(string what)
    {
        using var s = new ItemScene();
        // Far below the ball, so that only the stranger can reach the coin.
        var coin = ItemScene.Place<Coin>(Template("gold"), new Vec2(0f, -60f));
        var stranger = what == "a plank"
            ? ItemScene.Level.InGamePlanks[^1].GameObject
            : ItemScene.Place<Powerup>(ItemScene.Level.ScoreBoostPowerupPrefab, new Vec2(5f, -60f)).GameObject;
        s.Host.Frames(2);
        // Moves the other object on to the coin, since the coin is the one that must stay as it
        // was.
        stranger.Transform.Position = coin.Transform.Position;
        s.Host.Frames(3);

        Assert.True(coin.GameObject.ActiveSelf);
        Assert.Equal(0, ItemScene.Game.sessionCoinCount);
        Assert.Empty(s.Host.Audio.Played);
    }

    [Fact]
    public void The_runs_coins_reach_the_stored_total_only_when_the_run_ends()
    {
        var store = new MemoryStore();
        // A starting total of 10 shows that the run's coins are added to it and do not replace it.
        store.SetInt(GameManager.COIN_COUNT_STORAGE_KEY, 10);
        using var s = new ItemScene(store);
        s.Start();
        var silver = CoinOnBall("silver");
        s.Host.RunUntil(() => !silver.GameObject.ActiveSelf, 3);
        var gold = CoinOnBall("gold");
        s.Host.RunUntil(() => !gold.GameObject.ActiveSelf, 3);
        // Three for silver and five for gold; the store still holds 10 until the run ends.
        Assert.Equal(8, ItemScene.Game.sessionCoinCount);
        Assert.Equal(10, store.GetInt(GameManager.COIN_COUNT_STORAGE_KEY));

        ItemScene.Ball.Transform.Position = GameSceneHandles.Current!.LowerGameoverTrigger.Transform.Position;
        s.Host.RunUntil(() => Time.TimeScale == 0f, 5);
        // The 10 already stored plus the 8 from this run.
        Assert.Equal(18, store.GetInt(GameManager.COIN_COUNT_STORAGE_KEY));
    }

    [Fact]
    public void A_collected_coin_with_no_game_to_count_it_stays_in_place_and_says_why()
    {
        using var s = new ItemScene();
        var coin = ItemScene.Place<Coin>(Template("bronze"), new Vec2(0f, -60f));
        GameObject.Destroy(ItemScene.Game.GameObject);
        // One frame for the destruction to take effect before the coin looks for its manager.
        s.Host.Step();
        // Called directly, so no contact with the ball is needed. The coin must stay active, since
        // nothing has counted it.
        coin.Collect();
        Assert.True(coin.GameObject.ActiveSelf);
        Assert.Contains(s.Host.Errors, e => e.StartsWith("Coin: GameManager not found"));
    }
}
