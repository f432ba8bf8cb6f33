using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>Another player's run of the day, raced as a ghost.</summary>
public sealed record GhostPick(string PlayerId, string Name);

/// <summary>A run raced from the replay theatre: its replay, and whose it is.</summary>
public sealed record RacedRun(Replay Replay, string Who);

/// <summary>
/// A run of a day's daily shaft about to be laid: the day, its seed and board, whether it is
/// today's ranked run on its ticket (its later steps revealed on its stream) or a past day
/// practised (its later steps made from the day's <paramref name="Reveal"/> key), and whom to race
/// besides the player's own best: the day's leader and one entry the player picked. A run raced
/// from the theatre lays its replay's shaft, of no day, with that replay alone as its ghost.
/// </summary>
public sealed record DailyChoice(string Day, int Seed, string BoardId, bool Ranked, GhostPick? Leader = null, GhostPick? Picked = null,
    RacedRun? Raced = null, string? Reveal = null)
{
    public static DailyChoice RaceOf(Replay replay, string who) => new("", replay.Header.Seed, "", Ranked: false, Raced: new RacedRun(replay, who));

    public static DailyChoice PracticeOf(DailyShaft past, GhostPick? leader = null) =>
        new(past.Day, past.Seed, past.BoardId, Ranked: false, leader, Reveal: past.Reveal);

    /// <summary>
    /// The seed of each later step of a shaft laid whole, as the run reaches it: a past day's from
    /// its reveal key, a raced run's as that run met it; none for a ranked run, whose stream reveals
    /// them, or for a shaft that plays one stream from its seed.
    /// </summary>
    public Func<int, int>? KnownSteps()
    {
        if (Ranked) return null;
        if (Raced is { Replay.Header: { ShaftRevealed: true } raced })
        {
            var met = raced.Reseeds;
            int seed = raced.Seed;
            // Past the raced run's end its steps are its own to make up; the ghost has fallen by then.
            return step => step <= met.Count ? met[step - 1].Seed : RunRecorder.DerivedSeed(seed, step);
        }
        if (Raced is null && DailyReveal.ParseKey(Reveal) is { } key) return step => DailyReveal.StepSeed(key, step);
        return null;
    }
}
