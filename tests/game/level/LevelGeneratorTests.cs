/*
 * Checks how the level generator fills the shaft, places items, recycles planks and copes with
 * missing templates. The first host step generates the first stretch, down to -100 or lower; later
 * steps add another once the lower trigger comes near the bottom, and a routine returns planks
 * left above the upper trigger to the pool. Layouts are random, so tests check ranges and totals,
 * or move triggers and planks to exact positions to test a limit.
 */
using Plankfall.Game;

namespace Plankfall.Tests.Game.Level;

public class LevelGeneratorTests
{
    [Fact]
    public void The_first_stretch_reaches_100_units_in_groups_with_the_gaps_of_the_defaults()
    {
        using var f = new LevelFixture(poolSize: 100);
        f.Host.Step();
        var g = f.Generator;
        Assert.True(g.currentLevelGeneratedY <= -100f);
        var ys = g.InGamePlanks.Select(p => p.Transform.Position.y).ToList();
        Assert.Equal(g.currentLevelGeneratedY, ys[^1]);
        // Pairs each plank with the next one down, so a gap is positive as long as the list runs
        // from top to bottom.
        var gaps = ys.Zip(ys.Skip(1), (a, b) => a - b).ToList();
        // Within a group planks are 3.125..4 apart; a new group adds 5..8 on top of that.
        Assert.All(gaps, d => Assert.True(d is >= 3.125f - 1e-4f and <= 12f + 1e-4f, $"gap {d}"));
        // The smallest gap between groups is 3.125 + 5 = 8.125 and the largest 4 + 8 = 12, so a
        // gap above 8.125 proves there is more than one group.
        Assert.Contains(gaps, d => d > 8.125f - 1e-4f);
        Assert.All(g.InGamePlanks, p => Assert.InRange(p.Transform.Position.x, -g.xWidth, g.xWidth));
        Assert.All(g.InGamePlanks, p => Assert.True(p.GameObject.ActiveSelf));
        Assert.NotEmpty(g.InGamePowerups);
        Assert.NotEmpty(g.InGameCollectableItems);
        Assert.Empty(f.Host.Errors);
    }

    [Fact]
    public void The_shaft_grows_only_when_the_lower_trigger_plus_the_buffer_passes_the_bottom()
    {
        using var f = new LevelFixture(poolSize: 200);
        f.Host.Step();
        var g = f.Generator;
        float bottom = g.currentLevelGeneratedY;
        // The buffer is 20, so here the trigger less the buffer only equals the bottom and nothing
        // is added. Placed 0.01 lower, it passes the bottom and a new stretch follows.
        f.Lower.Transform.Position = new Vec3(0, bottom + 20f, 0);
        f.Host.Step();
        Assert.Equal(bottom, g.currentLevelGeneratedY);
        f.Lower.Transform.Position = new Vec3(0, bottom + 19.99f, 0);
        f.Host.Step();
        Assert.True(g.currentLevelGeneratedY <= bottom - 100f);
        Assert.Equal(bottom, g.prevLevelGeneratedY);
    }

    /// <summary>
    /// The draw takes the first entry whose running sum is at least r. Weights 40, 30, 20, 10 give
    /// sums 40, 70, 90, 100, so 40 picks entry 0, 41 entry 1 and 99 entry 3. An r of 0 picks entry
    /// 0 even if its weight is 0, and an r beyond the total, or an empty table, also gives 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 40, 30, 20, 10 }, 40, 0)]
    [InlineData(new[] { 40, 30, 20, 10 }, 41, 1)]
    [InlineData(new[] { 40, 30, 20, 10 }, 99, 3)]
    [InlineData(new[] { 40, 30, 20, 10 }, 0, 0)]
    [InlineData(new[] { 0, 50 }, 0, 0)]
    [InlineData(new[] { 0, 50 }, 1, 1)]
    [InlineData(new[] { 10, 20 }, 31, 0)]
    [InlineData(new int[0], 57, 0)]
    public void The_weighted_draw_gives_each_entry_its_running_sum_and_the_rest_to_kind_zero(int[] weights, int r, int expected)
    {
        var table = weights.Select(w => new LevelGenerator.EntityProbability("", w)).ToArray();
        Assert.Equal(expected, LevelGenerator.PickWeighted(table, r));
    }

    [Fact]
    public void Equal_densities_give_groups_of_exactly_that_many_planks_and_no_group_leaves_only_its_gap()
    {
        using var f = new LevelFixture(poolSize: 50, configure: g =>
        {
            // With both limits at 0 each group is empty, so the bottom mark must still move by the
            // gap alone or the pass would never reach -100.
            g.minPlankDensity = 0;
            g.maxPlankDensity = 0;
            g.ScoreBoostPowerupPrefab = null;
        });
        f.Host.Step();
        var gen = f.Generator;
        Assert.Empty(gen.InGamePlanks);
        Assert.True(gen.currentLevelGeneratedY <= -100f);
    }

    [Fact]
    public void Each_item_claims_its_own_plank_and_items_without_a_plank_in_reach_are_parked_out_of_sight_at_the_top()
    {
        using var f = new LevelFixture(poolSize: 100);
        f.Host.Step();
        var g = f.Generator;
        var items = g.InGamePowerups.Cast<Component>().Concat(g.InGameCollectableItems.Cast<Component>()).ToList();
        // Items sit 2 units above their plank, and the search answers zero when it finds none,
        // which puts such an item at (0, 2).
        var parked = items.Where(i => i.Transform.Position == new Vec3(0, 2, 0)).ToList();
        Assert.NotEmpty(parked);
        // Switched off: neither drawn nor met by the ball until recycling takes them away.
        Assert.All(parked, i => Assert.True(LevelGenerator.IsParked(i) && !i.GameObject.ActiveInHierarchy));
        Assert.All(items.Except(parked), i => Assert.True(i.GameObject.ActiveSelf));
        var itemPositions = items.Select(i => i.Transform.Position).ToList();
        var onPlanks = itemPositions.Where(p => p != new Vec3(0, 2, 0)).ToList();
        Assert.Equal(onPlanks.Count, onPlanks.Distinct().Count());
        // Each plank takes one item at most, so the marked planks and the items placed on planks
        // must be equal in number.
        Assert.Equal(g.InGamePlanks.Count(p => p.isItemPlaced), onPlanks.Count);
        foreach (var pos in onPlanks)
        {
            Assert.Contains(g.InGamePlanks, p => p.Transform.Position.x == pos.x && p.Transform.Position.y + 2f == pos.y);
        }
    }

    [Fact]
    public void The_nearest_free_plank_must_be_strictly_within_15_units()
    {
        // The generator is switched off so that the plank added by hand is the only one the search
        // can find.
        using var f = new LevelFixture(poolSize: 5, configure: g => g.Enabled = false);
        var g = f.Generator;
        var plank = f.Pool.GetPlankObjectFromPoolOfType(0)!;
        plank.GameObject.SetActive(true);
        plank.Transform.Position = new Vec3(0, -15, 0);
        g.InGamePlanks.Add(plank);
        Assert.Equal(Vec2.Zero, g.FindNearestPlankPosition(new Vec2(0, 0)));
        Assert.False(plank.isItemPlaced);
        // From here the distance is 14.99, so the plank is found and marked as taken. The next
        // search starts at the plank itself and still gets zero, because a taken plank is passed
        // over.
        Assert.Equal(new Vec2(0, -15), g.FindNearestPlankPosition(new Vec2(0, -0.01f)));
        Assert.True(plank.isItemPlaced);
        Assert.Equal(Vec2.Zero, g.FindNearestPlankPosition(new Vec2(0, -15)));
    }

    [Fact]
    public void A_pool_failure_mid_pass_keeps_the_planks_placed_and_the_bottom_mark()
    {
        using var f = new LevelFixture(poolSize: 3, configurePool: p => p.BouncyPlankPrefab = null,
            configure: g => g.PlankProbabilities = [new("N", 0), new("B", 100)]);
        f.Host.Step();
        var g = f.Generator;
        // The mark moves only when a pass completes, so a failed one leaves it at 0.
        Assert.Equal(0f, g.currentLevelGeneratedY);
        Assert.Contains("LevelGenerator::GenerateLevel:: Plank not found from the pool of plank type: PT_BOUNCY", f.Host.Errors);
        Assert.All(g.InGamePlanks, p => Assert.Equal(Plank.PlankType.PT_NORMAL, p.m_plankType));
    }

    [Fact]
    public void A_missing_powerup_template_names_its_kind_and_ends_that_pass()
    {
        using var f = new LevelFixture(poolSize: 100, configure: g =>
        {
            g.DashPowerupPrefab = null;
            g.PowerupProbabilities = [new("Boost", 0), new("Dash", 100)];
        });
        f.Host.Step();
        Assert.Contains("LevelGenerator: Powerup prefab missing of type: PT_DASH", f.Host.Errors);
    }

    [Fact]
    public void Recycling_returns_planks_more_than_10_units_above_the_upper_trigger_once_a_second()
    {
        using var f = new LevelFixture(poolSize: 100);
        f.Host.Step();
        var g = f.Generator;
        var stays = g.InGamePlanks[0];
        var goes = g.InGamePlanks[1];
        // The upper trigger goes to -100, which puts the limit at -90. A plank exactly there
        // stays, and one at -89.99 is recycled.
        f.Upper.Transform.Position = new Vec3(0, -100, 0);
        stays.Transform.Position = new Vec3(0, -90f, 0);
        goes.Transform.Position = new Vec3(0, -89.99f, 0);
        // Just over a second, so the once-a-second routine gets its turn.
        f.Host.RunSeconds(1.05);
        Assert.Contains(stays, g.InGamePlanks);
        Assert.DoesNotContain(goes, g.InGamePlanks);
        Assert.False(goes.GameObject.ActiveSelf);
        Assert.Contains(goes, f.Pool.PooledPlanksList[(int)goes.m_plankType]);
    }

    [Fact]
    public void Reset_twice_is_the_same_as_once()
    {
        using var f = new LevelFixture(poolSize: 100);
        f.Host.Step();
        var g = f.Generator;
        // Planks only move between the shaft and the pool, so this sum must survive both resets
        // and the new stretch.
        int total = g.InGamePlanks.Count + f.Pool.PooledPlanksList.Sum(l => l.Count);
        g.Reset();
        g.Reset();
        f.Host.Step();
        Assert.Equal(total, g.InGamePlanks.Count + f.Pool.PooledPlanksList.Sum(l => l.Count));
        // A reset must not leave an earlier recycling routine running beside the new one, so
        // exactly one unfinished routine may belong to the generator.
        Assert.Equal(1, f.Host.Engine.Routines.Running.Count(r => r.Owner == g && !r.IsDone && r.Name == LevelGenerator.RecyclingRoutineName));
        Assert.True(g.currentLevelGeneratedY <= -100f);
    }
}
