/*
 * Checks the game's visual effects: particle bursts, the screen flash, the scrolling brick walls
 * and the fill drawn around the canvas. Each test builds its own ItemScene, where the level
 * generator is disabled and the pickups are cleared, so exact particle counts can be traced to
 * what the test placed. A typical test puts an object near the ball or the view, runs until it
 * goes, then steps once more before counting live particles. The effects must follow the view and
 * the settings without disturbing the game's random numbers.
 */
using Plankfall.Game;
using Plankfall.Tests.Game.Items;

namespace Plankfall.Tests.Game.Effects;

public class EffectsTests
{
    /// <summary>
    /// Looked up on each use, because every test has its own scene and a kept reference would point
    /// into an earlier one.
    /// </summary>
    private static Bursts Bursts => Plankfall.Game.Bursts.Singleton!;
    private static ScreenFlash Flash => ScreenFlash.Singleton!;

    /// <summary>An exploding plank from the pool, placed and listed as the generator places its own.</summary>
    private static Plank ExplodingPlank(Vec2 at)
    {
        var plank = ObjectPooler.Singleton!.GetPlankObjectFromPoolOfType((int)Plank.PlankType.PT_EXPLODING)!;
        plank.m_plankType = Plank.PlankType.PT_EXPLODING;
        plank.GameObject.SetActive(true);
        plank.Transform.Position = new Vec3(at.x, at.y, 0f);
        ItemScene.Level.InGamePlanks.Add(plank);
        return plank;
    }

    [Fact]
    public void An_exploding_plank_that_gives_way_in_sight_bursts_and_the_burst_dies_away()
    {
        using var s = new ItemScene();
        s.Start();
        var view = Camera.Main!.Transform.Position;
        // Five units below the view's centre keeps the plank in sight, and the ball starts two
        // units above it, already falling, so it lands soon.
        var plank = ExplodingPlank(new Vec2(0f, view.y - 5f));
        ItemScene.Ball.Transform.Position = new Vec3(1f, view.y - 3f, 0f);
        ItemScene.Body.Velocity = new Vec2(0f, -8f);

        s.Host.RunUntil(() => !plank.GameObject.ActiveSelf, 30);
        s.Host.Step();
        Assert.Equal(VanishBurst.PlankParticles, Bursts.Live);
        s.Host.RunSeconds(1);
        Assert.Equal(0, Bursts.Live);
        // The particle objects stay as children after they die, so a spent one must be fully
        // transparent or it would remain on screen.
        Assert.All(Bursts.Transform.Children, t => Assert.Equal(0f, t.GameObject.GetComponent<SpriteRenderer>()!.Color.a));
        Assert.Empty(s.Host.Errors);
    }

    [Fact]
    public void Planks_put_back_out_of_sight_or_by_a_reset_and_coins_removed_go_quietly()
    {
        using var s = new ItemScene();
        s.Start();
        var view = Camera.Main!.Transform.Position;
        // Sixty units above the view's centre is far out of sight, so putting this plank back must
        // leave no particles.
        var above = ExplodingPlank(new Vec2(0f, view.y + 60f));
        ItemScene.Level.RePoolPlank(above);
        var coin = ItemScene.Place<CollectableItem>(ItemScene.Level.CollectableGoldCoinPrefab, new Vec2(5f, view.y));
        // The coin is in view but destroyed without being collected: removal alone must not burst.
        GameObject.Destroy(coin.GameObject);
        s.Host.Step();
        Assert.Equal(0, Bursts.Live);

        // This plank is in view, so it is the reset that has to keep it quiet. The ball is put on
        // the lower trigger to end the run, and a time scale of 0 shows that the game over has
        // halted the game.
        ExplodingPlank(new Vec2(-5f, view.y));
        ItemScene.Ball.Transform.Position = GameSceneHandles.Current!.LowerGameoverTrigger.Transform.Position;
        s.Host.RunUntil(() => Time.TimeScale == 0f, 10);
        ItemScene.Game.ResetGame();
        s.Host.Step();
        Assert.Equal(0, Bursts.Live);
    }

    [Fact]
    public void A_collected_coin_bursts_in_its_own_colour()
    {
        using var s = new ItemScene();
        s.Start();
        var ball = ItemScene.Ball.Transform.Position;
        var coin = ItemScene.Place<CollectableItem>(ItemScene.Level.CollectableGoldCoinPrefab, new Vec2(ball.x, ball.y - 1f));

        s.Host.RunUntil(() => !coin.GameObject.ActiveSelf, 30);
        s.Host.Step();
        Assert.Equal(VanishBurst.CoinParticles, Bursts.Live);
        // The colour is worked out from the coin's sprite; more red than blue is enough to count
        // as gold here.
        var gold = Bursts.ColorOf(coin.GetComponent<SpriteRenderer>()!.Sprite!);
        Assert.True(gold.r > gold.b, $"gold is {gold}");
    }

    [Fact]
    public void Taking_a_powerup_flashes_the_view_and_the_flash_fades_on_real_time_even_when_the_game_halts()
    {
        using var s = new ItemScene();
        s.Start();
        Assert.False(Flash.IsFlashing);
        var ball = ItemScene.Ball.Transform.Position;
        var boost = ItemScene.Place<ScoreBoostPowerup>(ItemScene.Level.ScoreBoostPowerupPrefab, new Vec2(ball.x, ball.y - 1f));

        s.Host.RunUntil(() => Flash.IsFlashing, 30);
        Assert.False(boost.GameObject.ActiveSelf);
        // Halted while the flash is still showing, so a fade driven by game time would stay stuck.
        // The extra 0.05 seconds leaves room for the last frame.
        ItemScene.Game.HaltGame(true, true, false);
        s.Host.RunSeconds(ScreenFlash.Seconds + 0.05);
        Assert.False(Flash.IsFlashing);
    }

    [Fact]
    public void With_reduced_flashes_a_pickup_neither_flashes_nor_sparkles_and_a_giving_plank_still_splinters()
    {
        using var s = new ItemScene();
        // Set before the run starts, so both pickups below are taken with the setting on.
        GameSettings.Current.ReducedFlashes = true;
        s.Start();
        var ball = ItemScene.Ball.Transform.Position;
        var boost = ItemScene.Place<ScoreBoostPowerup>(ItemScene.Level.ScoreBoostPowerupPrefab, new Vec2(ball.x, ball.y - 1f));
        s.Host.RunUntil(() => !boost.GameObject.ActiveSelf, 30);
        // The height is read again because the ball has fallen since the boost was placed; the old
        // height would leave the coin above it.
        var coin = ItemScene.Place<CollectableItem>(ItemScene.Level.CollectableGoldCoinPrefab, new Vec2(ball.x, ItemScene.Ball.Transform.Position.y - 1f));
        s.Host.RunUntil(() => !coin.GameObject.ActiveSelf, 30);
        s.Host.Step();

        Assert.False(Flash.IsFlashing);
        Assert.Equal(0, Bursts.Live);
        var view = Camera.Main!.Transform.Position;
        // Switching the plank off in view is enough to set off its burst. The count below is the
        // plank's alone, since the pickups added nothing.
        ExplodingPlank(new Vec2(0f, view.y - 5f)).GameObject.SetActive(false);
        s.Host.Step();
        Assert.Equal(VanishBurst.PlankParticles, Bursts.Live);
    }

    [Fact]
    public void The_shaft_walls_cover_the_view_and_scroll_at_a_share_of_its_speed()
    {
        using var s = new ItemScene();
        var camera = Camera.Main!;
        var far = camera.Transform.Children.Where(t => t.GameObject.Name == "FarBricks").ToList();
        float before = far.Min(t => t.LocalPosition.y);

        camera.Transform.Position -= new Vec3(0f, 5f, 0f);
        s.Host.Step();

        // One tile is as tall as the whole view.
        float tile = 2f * camera.OrthographicSize;
        // Up the view by the layer's share of the way down, give or take whole tiles as they take turns.
        float moved = far.Min(t => t.LocalPosition.y) - before;
        // The double remainder brings the shift into the range from 0 up to one tile. With a tile
        // of 20 and a true shift of 2, a tile that has wrapped reads -18; -18 % 20 is -18, adding
        // 20 gives 2, and 2 % 20 stays 2.
        Assert.Equal(ShaftBackdrop.FarParallax * 5f, (moved % tile + tile) % tile, 3);
        // The bottom, middle and top of the view must each lie within half a tile of some tile's
        // centre, or a gap would show.
        foreach (float y in new[] { -camera.OrthographicSize, 0f, camera.OrthographicSize })
        {
            Assert.Contains(far, t => MathF.Abs(t.LocalPosition.y - y) <= tile / 2f);
        }
    }

    [Fact]
    public void Bursts_leave_the_level_s_random_numbers_alone()
    {
        // Both branches run the same half second, so the bursts are the only difference between
        // the two scenes. If emitting or moving particles drew from RandomSource, the next number
        // would differ.
        int NextDraw(bool burst)
        {
            using var s = new ItemScene();
            if (burst)
            {
                for (int i = 0; i < 20; i++) Bursts.Emit(Vec2.Zero, 4f, ColorRgba.White, 12, 8f, 0.5f, null);
                s.Host.RunSeconds(0.5);
            }
            else
            {
                s.Host.RunSeconds(0.5);
            }
            return RandomSource.Range(0, 1_000_000);
        }

        Assert.Equal(NextDraw(burst: false), NextDraw(burst: true));
    }

    [Fact]
    public void Beyond_the_canvas_the_window_shows_the_far_bricks_on_their_own_grid_as_they_scroll()
    {
        using var s = new ItemScene();
        s.Start();
        // Checked once near the start and again after three seconds of scrolling, since a grid can
        // match at rest and drift later.
        foreach (double seconds in new[] { 0.0, 3.0 })
        {
            s.Host.RunSeconds(seconds);
            s.Host.Step();
            var list = s.Host.Engine.RenderList;
            var fill = list.Surround;
            Assert.Same(EffectArt.Bricks, fill.Sprite);
            Assert.True(fill.Tint.r < 0.6f && fill.Tint.g < 0.6f && fill.Tint.b < 0.6f, "the surround is darkened");
            // Every brick tile drawn in the canvas sits on the grid the surround continues.
            var tiles = list.Commands.Where(c => c.Kind == DrawKind.Quad && ReferenceEquals(c.Sprite, EffectArt.Bricks)).ToList();
            Assert.NotEmpty(tiles);
            foreach (var tile in tiles)
            {
                // Distance from the surround's tile in tile heights, which must be whole. With a
                // height of 100 and a surround centre at 50, a tile at 350 gives 3 and passes,
                // while one at 354 gives 3.04 and fails.
                float rows = (tile.Center.y - fill.TileCenter.y) / fill.TileSize.y;
                Assert.Equal(MathF.Round(rows), rows, 0.01f);
                Assert.Equal(fill.TileCenter.x, tile.Center.x, 1f);
                // The absolute value lets a tile drawn with a negative width match as well.
                Assert.Equal(fill.TileSize.x, MathF.Abs(tile.Size.x), 1f);
            }
        }
    }
}
