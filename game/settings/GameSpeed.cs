namespace Plankfall.Game;

/// <summary>
/// How fast the game runs, in per cent of the normal speed. A slower game is the same shaft under
/// the same rules with its time scale lowered; only two things change with it: the time scale play
/// resumes to, and the wall-clock seconds a powerup lasts, stretched by the inverse so that it
/// covers as much of the shaft as at full speed. Runs at each speed keep their own best and their
/// own boards, since one at half speed is easier.
/// </summary>
public static class GameSpeed
{
    public const int Normal = 100;

    /// <summary>The speeds the player can choose, in the order the setting steps through them.</summary>
    public static readonly int[] Choices = [Normal, 75, 50];

    /// <summary>A stored speed as one of <see cref="Choices"/>: anything else (another build's, a forged replay's) plays at the normal speed.</summary>
    public static int Of(int stored) => Array.IndexOf(Choices, stored) >= 0 ? stored : Normal;

    /// <summary>The time scale a running game has at <paramref name="percent"/>.</summary>
    public static float TimeScaleOf(int percent) => Of(percent) / 100f;

    /// <summary>Whole wall-clock seconds that last as long in play at <paramref name="percent"/> as <paramref name="seconds"/> do at full speed, to the nearest second.</summary>
    public static long Stretch(long seconds, int percent) => (seconds * 100 * 2 + Of(percent)) / (Of(percent) * 2);

    /// <summary>What a board's identifier or a stored best carries at the end for <paramref name="percent"/>: nothing at full speed.</summary>
    public static string SuffixOf(int percent) => Of(percent) switch
    {
        75 => "_slow75",
        50 => "_slow50",
        _ => "",
    };

    /// <summary>The speed the next setting step gives after <paramref name="percent"/>.</summary>
    public static int After(int percent) => Choices[(Array.IndexOf(Choices, Of(percent)) + 1) % Choices.Length];
}
