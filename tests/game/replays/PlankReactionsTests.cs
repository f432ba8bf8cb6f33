/*
 * Feeds each session's planks and steers to a PlankReactions in time order, then checks how many
 * planks count as answered and what share of those were answered quickly.
 */
using Plankfall.Game;

namespace Plankfall.Tests.Game.Replays;

/// <summary>Planks shown and steers made at set times, and how soon each plank counts as answered.</summary>
public sealed class PlankReactionsTests
{
    /// <summary>
    /// In the third row the steer at 1.3 comes 0.30, 0.08 and 0.05 s after its planks, so two of
    /// three are quick.
    /// </summary>
    public static TheoryData<string, double[], double[], int, double> Sessions() => new()
    {
        // Shown at, steered at, answered, share answered within 100 ms.
        { "a person's steers a third of a second after each plank", [1, 3, 5, 7], [1.3, 3.35, 5.4, 7.3], 4, 0 },
        { "a program's steers in the frame after each plank", [1, 3, 5, 7], [1.0, 3.017, 5.0, 7.05], 4, 1 },
        { "one steer answers every plank waiting for it", [1, 1.22, 1.25], [1.3], 3, 2 / 3.0 },
        { "a steer before a plank shows answers nothing", [2], [1.9], 0, 0 },
        { "a plank left unanswered for longer than the window is not answered", [1, 5], [3.5, 5.5], 1, 0 },
        { "no planks", [], [1, 2], 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Sessions))]
    public void Each_plank_is_answered_by_the_first_steer_after_it_showed(string session, double[] shown, double[] steered, int answered, double quick)
    {
        var reactions = new PlankReactions();
        int s = 0;
        foreach (double at in steered)
        {
            // Planks shown up to and including the steer's own time go in first, so a plank at 1
            // is answered by a steer at 1.0 without delay.
            for (; s < shown.Length && shown[s] <= at; s++) reactions.Seen(shown[s]);
            reactions.Steered(at);
        }
        Assert.True(answered == reactions.Answered, $"{session}: {reactions.Answered} answered");
        Assert.Equal(quick, reactions.QuickShare, 3);
    }
}
