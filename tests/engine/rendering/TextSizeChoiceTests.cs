/*
 * Checks how TextSizeChoice picks the size text is drawn from. A size with no made size in reach
 * is made at once, one near a made size borrows that, and one asked for SettleFrames frames
 * running gets made after all. Ask plays a single frame of this, while tests that need a starting
 * state call MarkMade first.
 */
namespace Plankfall.Tests.Engine.Rendering;

public sealed class TextSizeChoiceTests
{
    /// <summary>
    /// NextFrame comes before Choose because streaks are counted in frames. A size that Choose
    /// wants made is reported through MarkMade, so later calls can draw from it.
    /// </summary>
    private static int Ask(TextSizeChoice choice, int size, out bool make)
    {
        choice.NextFrame();
        int chosen = choice.Choose(size, out make);
        if (make) choice.MarkMade(chosen);
        return chosen;
    }

    [Fact]
    public void A_size_with_nothing_near_is_made_at_once_and_then_drawn_from_itself()
    {
        var choice = new TextSizeChoice();
        Assert.Equal(24, Ask(choice, 24, out bool make));
        Assert.True(make);
        Assert.Equal(24, Ask(choice, 24, out make));
        Assert.False(make);
        // Three times larger is beyond any stand-in's reach.
        Assert.Equal(72, Ask(choice, 72, out make));
        Assert.True(make);
    }

    [Theory]
    [InlineData(new[] { 24, 30 }, 22, 24)] // the nearest larger one, scaled down
    [InlineData(new[] { 48, 30 }, 26, 30)]
    [InlineData(new[] { 20 }, 24, 20)] // only a smaller one within reach: scaled up
    [InlineData(new[] { 16, 20 }, 24, 20)]
    [InlineData(new[] { 40 }, 20, 40)] // twice as large is still in reach
    public void A_size_passed_through_is_drawn_from_a_near_made_one(int[] made, int size, int standIn)
    {
        var choice = new TextSizeChoice();
        foreach (int m in made) choice.MarkMade(m);
        Assert.Equal(standIn, Ask(choice, size, out bool make));
        Assert.False(make);
    }

    [Fact]
    public void A_size_shown_for_settle_frames_in_a_row_is_made_and_a_broken_streak_starts_again()
    {
        var choice = new TextSizeChoice();
        choice.MarkMade(24);
        bool make = false;
        // A sweep that comes back to 22 after a frame away does not add up to a steady size.
        for (int i = 0; i < TextSizeChoice.SettleFrames - 1; i++) Assert.Equal(24, Ask(choice, 22, out make));
        // One frame at 20 breaks the streak of 22, so the loop below counts from one again. 20 is
        // itself near enough to borrow 24.
        Assert.Equal(24, Ask(choice, 20, out make));
        for (int i = 0; i < TextSizeChoice.SettleFrames - 1; i++) Assert.Equal(24, Ask(choice, 22, out make));
        Assert.False(make);
        // This is the frame that completes SettleFrames in a row at 22.
        Assert.Equal(22, Ask(choice, 22, out make));
        Assert.True(make);
        Assert.Equal([24, 22], choice.Made);
    }

    [Fact]
    public void Asking_twice_in_one_frame_counts_one_frame_and_clearing_forgets_what_was_made()
    {
        var choice = new TextSizeChoice();
        choice.MarkMade(24);
        // Two calls share each frame here. Counted by call, the streak would be complete before
        // the loop ended and a later answer would no longer be 24.
        for (int i = 0; i < TextSizeChoice.SettleFrames - 1; i++)
        {
            choice.NextFrame();
            Assert.Equal(24, choice.Choose(22, out _));
            Assert.Equal(24, choice.Choose(22, out bool again));
            Assert.False(again);
        }
        choice.Clear();
        Assert.Equal(22, Ask(choice, 22, out bool make));
        Assert.True(make);
    }
}
