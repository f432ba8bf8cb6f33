/*
 * Checks the plank pool on its own: how it is stocked, which list a returned plank joins, and what
 * happens when a kind runs out or has no template. The tests call the pool directly and compare
 * list counts, so the generator is switched off and cannot take planks in between. A kind is
 * addressed by its number, which is also the index of its list.
 */
using Plankfall.Game;

namespace Plankfall.Tests.Game.Level;

public class ObjectPoolerTests
{
    private static LevelFixture PoolOnly(int size) =>
        new(size, configure: g => g.Enabled = false);

    [Fact]
    public void The_stock_is_built_inactive_in_four_lists_of_the_pool_size()
    {
        using var f = PoolOnly(5);
        Assert.Equal(4, f.Pool.PooledPlanksList.Count);
        Assert.All(f.Pool.PooledPlanksList, l => Assert.Equal(5, l.Count));
        Assert.All(f.Pool.PooledPlanksList.SelectMany(l => l), p => Assert.False(p.GameObject.ActiveSelf));
        Assert.Equal("ObjectPoolContainer", f.Pool.container!.Name);
    }

    [Fact]
    public void The_plank_returned_last_is_issued_first_and_returns_go_to_the_list_of_their_kind()
    {
        using var f = PoolOnly(3);
        var p = f.Pool.GetPlankObjectFromPoolOfType(0)!;
        Assert.Equal(2, f.Pool.PooledPlanksList[0].Count);
        // The kind is changed while the plank is out. With three per list, list 1 grows to four,
        // so the pool files a plank by its present kind and not by the list it came from.
        p.m_plankType = Plank.PlankType.PT_BOUNCY;
        f.Pool.AddPlankObjectToPool(p);
        Assert.Equal(4, f.Pool.PooledPlanksList[1].Count);
        Assert.Same(p, f.Pool.GetPlankObjectFromPoolOfType(1));
    }

    [Fact]
    public void An_empty_kind_grows_by_one_plank_per_request_with_a_warning_naming_the_kind_number()
    {
        using var f = PoolOnly(0);
        var p = f.Pool.GetPlankObjectFromPoolOfType(2);
        Assert.NotNull(p);
        // The extra plank goes straight to the caller, so the list stays empty until the plank is
        // handed back.
        Assert.Empty(f.Pool.PooledPlanksList[2]);
        Assert.Contains("ObjectPooler:: Pool Size low, please increase the pool size for plank type: 2", f.Host.Warnings);

        p!.m_plankType = Plank.PlankType.PT_EXPLODING;
        f.Pool.AddPlankObjectToPool(p);
        // The count is taken before the second request, which the returned plank can serve without
        // growing the pool or warning again.
        int warnings = f.Host.Warnings.Count();
        Assert.Same(p, f.Pool.GetPlankObjectFromPoolOfType(2));
        Assert.Equal(warnings, f.Host.Warnings.Count());
    }

    [Fact]
    public void A_kind_without_a_template_yields_no_plank_and_says_so()
    {
        // The template is cleared while the pool is being configured, so stocking leaves list 2
        // present but empty and the later request has nothing to copy.
        using var f = new LevelFixture(2, configurePool: pool => pool.ExplodingPlankPrefab = null, configure: g => g.Enabled = false);
        Assert.Empty(f.Pool.PooledPlanksList[2]);
        Assert.Null(f.Pool.GetPlankObjectFromPoolOfType(2));
        Assert.Contains("ObjectPooler:: Cannot Instantiate plank of type: 2", f.Host.Errors);
    }
}
