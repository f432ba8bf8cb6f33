using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>Another player's run of the day, raced as a ghost.</summary>
public sealed record GhostPick(string PlayerId, string Name);

/// <summary>A run raced from the replay theatre: its replay, and whose it is.</summary>
public sealed record RacedRun(Replay Replay, string Who);

/// <summary>
/// A run of a day's daily shaft about to be laid: the day, its seed and board, whether it is
/// today's ranked run on its ticket or a past day practised, and whom to race besides the
/// player's own best: the day's leader and one entry the player picked. A run raced from the
/// theatre lays its replay's shaft, of no day, with that replay alone as its ghost.
/// </summary>
public sealed record DailyChoice(string Day, int Seed, string BoardId, bool Ranked, GhostPick? Leader = null, GhostPick? Picked = null,
    RacedRun? Raced = null)
{
    public static DailyChoice RaceOf(Replay replay, string who) => new("", replay.Header.Seed, "", Ranked: false, Raced: new RacedRun(replay, who));
}
