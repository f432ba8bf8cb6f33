/*
 * Checks that KindOdds.Table puts a list of odds in the order of its kinds and refuses a faulty
 * list by name, then that the game's own tables add up to 100.
 */
using Plankfall.Game;
using Xunit;

namespace Plankfall.Tests.Game.Scenes;

public class GameTuningTests
{
    public enum Kind { First, Second, Third }

    /// <summary>
    /// An enum can hold a number it has no name for, so (Kind)3 prints as 3 in its message. An
    /// empty list is reported by the first kind it lacks.
    /// </summary>
    public static TheoryData<Kind[], string> FaultyOdds => new()
    {
        { [Kind.First, Kind.Third], "Kind.Second has no odds" },
        { [Kind.First, Kind.Second, Kind.Second, Kind.Third], "Kind.Second has odds twice" },
        { [Kind.First, Kind.Second, Kind.Third, (Kind)3], "Kind.3 is not one of the 3 kinds" },
        { [], "Kind.First has no odds" },
    };

    [Theory]
    [MemberData(nameof(FaultyOdds))]
    public void A_table_with_a_kind_missing_twice_or_unknown_is_refused_naming_it(Kind[] kinds, string message)
    {
        var odds = kinds.Select(k => new KindOdds<Kind>(k, k.ToString(), 10)).ToArray();
        // Throws accepts this exact exception type and not one derived from it.
        var refused = Assert.Throws<ArgumentException>(() => KindOdds<Kind>.Table(odds, 3));
        Assert.Contains(message, refused.Message);
    }

    [Fact]
    public void Odds_listed_in_any_order_land_at_their_kinds_place()
    {
        var table = KindOdds<Kind>.Table([new(Kind.Third, "c", 30), new(Kind.First, "a", 50), new(Kind.Second, "b", 20)], 3);
        Assert.Equal([("a", 50), ("b", 20), ("c", 30)], table.Select(e => (e.name, e.probability)));
    }

    [Fact]
    public void The_game_scene_draws_every_kind_from_weights_out_of_one_hundred()
    {
        // The draw is out of 0..99 and gives what the weights leave to the first kind, so a table
        // that does not add up to 100 quietly shifts the odds.
        var tables = new[]
        {
            KindOdds<Plank.PlankType>.Table(GameTuning.PlankOdds, (int)Plank.PlankType.Count),
            KindOdds<PowerupType>.Table(GameTuning.PowerupOdds, Enum.GetValues<PowerupType>().Length),
            KindOdds<CollectableItem.CollectableItemType>.Table(GameTuning.CoinOdds, (int)CollectableItem.CollectableItemType.Count),
        };
        // If weights came to 90, the draws 90 to 99 would fall to the first kind and raise its
        // odds by ten.
        Assert.All(tables, t => Assert.Equal(100, t.Sum(e => e.probability)));
    }
}
