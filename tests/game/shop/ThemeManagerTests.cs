/*
 * Checks how ThemeManager turns stored integers into the current ball, its sprite and trail, and
 * the unlock flags. Each test seeds a store through ShopFixture, which hands back a working
 * manager, and then either reads its state or calls Initialize or OnBallSpriteChanged. Ball
 * indices run from 0 to 4 in the order baseball, tennis ball, volleyball, basketball, football,
 * and the same index serves the enum, the flag array and the "currentBallIndex" key. Out-of-range
 * indices are tried on loading, on choosing and on the trail lookup.
 */
using Plankfall.Game;
using static Plankfall.Game.ThemesItem.ItemType;

namespace Plankfall.Tests.Game.Shop;

public class ThemeManagerTests
{
    private static readonly string[] OtherUnlockKeys =
        ["BT_TENNISBALL_UNLOCKED", "BT_VOLLEYBALL_UNLOCKED", "BT_BASKETBALL_UNLOCKED", "BT_FOOTBALL_UNLOCKED"];

    /// <summary>
    /// Trail colours are written as six hex digits and drawn at 0.2 alpha, so an expected colour
    /// must carry the same alpha to compare equal.
    /// </summary>
    private static ColorRgba Trail(string code) => ColorRgba.ParseHtml("#" + code).WithAlpha(0.2f);

    [Fact]
    public void Initializing_on_an_empty_store_rolls_the_first_ball_unlocked_and_stored_and_locks_the_others()
    {
        using var f = new ShopFixture();

        f.Themes.Initialize();

        Assert.Equal(ThemeManager.BallType.BT_BASEBALL, f.Themes.m_currentBallType);
        Assert.Equal([true, false, false, false, false], f.Themes.m_ballsUnlockStatus);
        Assert.Equal(1, f.Store.GetInt("BT_BASEBALL_UNLOCKED"));
        Assert.True(f.Store.HasKey("currentBallIndex"));
        // The default of -1 tells a missing key from a stored 0, which is itself a valid ball
        // index.
        Assert.Equal(0, f.Store.GetInt("currentBallIndex", -1));
        // Locked balls are recorded by the absence of their key; initializing must not write zeros
        // for them.
        Assert.All(OtherUnlockKeys, key => Assert.False(f.Store.HasKey(key)));
        Assert.Equal("Baseball", f.BallSprite.Sprite?.Name);
        Assert.Equal(Trail("BCBCBC"), f.BallTrail.StartColor);
        Assert.True(f.Themes.IsAnyItemPurchasable());
    }

    /// <summary>
    /// The flag is read as zero or non-zero, so -2 and 7 unlock just as 1 does. Index 3 is the
    /// basketball, hence the fourth place in the flag array, while the first ball is unlocked in
    /// every case.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(7, true)]
    [InlineData(-2, true)]
    [InlineData(0, false)]
    public void Any_value_but_zero_under_a_balls_unlock_key_unlocks_it_and_is_left_as_stored(int stored, bool unlocked)
    {
        using var f = new ShopFixture(seed: s => s.SetInt("BT_BASKETBALL_UNLOCKED", stored));

        Assert.Equal(unlocked, f.Themes.IsItemUnlocked(IT_BALL, 3));
        Assert.Equal([true, false, false, unlocked, false], f.Themes.m_ballsUnlockStatus);
        Assert.Equal(stored, f.Store.GetInt("BT_BASKETBALL_UNLOCKED"));
    }

    [Fact]
    public void Initializing_rolls_the_stored_ball_again()
    {
        using var f = new ShopFixture(seed: s =>
        {
            s.SetInt("BT_BASKETBALL_UNLOCKED", 1);
            s.SetInt("currentBallIndex", 3);
        });

        f.Themes.Initialize();

        Assert.Equal(ThemeManager.BallType.BT_BASKETBALL, f.Themes.m_currentBallType);
        Assert.Equal("Basketball", f.BallSprite.Sprite?.Name);
        Assert.Equal(Trail("EA933B"), f.BallTrail.StartColor);
    }

    /// <summary>
    /// Values just below and just above the range 0 to 4 are covered, with one far outside. The
    /// fallback also overwrites the bad index with 0, so the store holds a valid choice afterwards.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    [InlineData(1000)]
    public void A_stored_ball_index_that_names_no_ball_falls_back_to_the_first_ball_with_a_warning(int stored)
    {
        using var f = new ShopFixture(seed: s => s.SetInt("currentBallIndex", stored));

        f.Themes.Initialize();

        Assert.Equal(ThemeManager.BallType.BT_BASEBALL, f.Themes.m_currentBallType);
        Assert.Equal(0, f.Store.GetInt("currentBallIndex", -1));
        Assert.Equal("Baseball", f.BallSprite.Sprite?.Name);
        // The spaces around the number keep a 5 from matching inside a longer number such as 15. A
        // bad stored index is a warning and not an error, which the next check confirms.
        Assert.Contains(f.Host.Warnings, line => line.StartsWith("ThemeManager:", StringComparison.Ordinal) && line.Contains($" {stored} "));
        Assert.DoesNotContain(f.Host.Errors, line => line.StartsWith("ThemeManager", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0, "BCBCBC")]
    [InlineData(3, "EA933B")]
    [InlineData(4, "B2B4BC")]
    [InlineData(-1, "FFFFFF")]
    [InlineData(5, "FFFFFF")]
    public void A_balls_trail_colour_comes_from_its_table_and_is_white_outside_it(int index, string expected)
    {
        using var f = new ShopFixture();
        Assert.Equal(expected, f.Themes.GetBallTrailColorHexCode(index));
    }

    [Fact]
    public void Themes_are_never_unlocked_and_have_no_picture()
    {
        using var f = new ShopFixture();

        Assert.False(f.Themes.IsItemUnlocked(IT_THEME, 0));
        Assert.Equal("", f.Themes.GetPathForThemeItem(IT_THEME, 0));
        Assert.Equal("Balls/Baseball", f.Themes.GetPathForThemeItem(IT_BALL, 0));
        Assert.Equal("Balls/Football", f.Themes.GetPathForThemeItem(IT_BALL, 4));
    }

    [Fact]
    public void Choosing_a_ball_without_a_picture_changes_nothing_and_calls_no_one_back()
    {
        // No unlock key is seeded for ball 2, yet it still becomes the current ball: the stored
        // choice is applied without its unlock flag.
        using var f = new ShopFixture(seed: s => s.SetInt("currentBallIndex", 2));
        f.Themes.Initialize();
        bool called = false;

        // Index 7 has no sprite, so the call must stop before it touches the current ball, the
        // store or the callback. Unlike a bad stored index, this is logged as an error and does
        // not fall back to ball 0.
        f.Themes.OnBallSpriteChanged(7, _ => called = true);

        Assert.False(called);
        Assert.Equal(ThemeManager.BallType.BT_VOLLEYBALL, f.Themes.m_currentBallType);
        Assert.Equal(2, f.Store.GetInt("currentBallIndex"));
        Assert.Equal("Volleyball", f.BallSprite.Sprite?.Name);
        Assert.Contains(f.Host.Errors, line => line.StartsWith("ThemeManager:", StringComparison.Ordinal));
    }

    [Fact]
    public void Choosing_a_ball_calls_back_with_the_ball_that_was_current_before()
    {
        using var f = new ShopFixture(seed: s => s.SetInt("currentBallIndex", 2));
        f.Themes.Initialize();
        // Starts at -1, which is no ball's index, so a callback that never runs cannot pass for
        // one that reported 2.
        int previous = -1;

        f.Themes.OnBallSpriteChanged(4, index => previous = index);

        Assert.Equal(2, previous);
        Assert.Equal(ThemeManager.BallType.BT_FOOTBALL, f.Themes.m_currentBallType);
        Assert.Equal(4, f.Store.GetInt("currentBallIndex"));
        Assert.Equal("Football", f.BallSprite.Sprite?.Name);
        Assert.Equal(Trail("B2B4BC"), f.BallTrail.StartColor);
    }
}
