using System.Collections.Concurrent;
using Plankfall.Engine;
using Plankfall.Game;

namespace Plankfall.Server.Daily;

/// <summary>
/// The ghost paths of the verified daily runs, made from their replays by playing them once with
/// the game's own code, on the thread pool as many at once as there are cores, and kept while
/// their replay stays the same: a player racing a ghost asks for more of its path as they go.
/// Only today's are asked for (a day that is over hands out its replays), and at most
/// <see cref="MaxKept"/> are kept, the racers' favourites (the day's best) asked for again at once.
/// </summary>
public sealed class DailyGhosts
{
    public const int MaxKept = 256;

    private readonly ConcurrentDictionary<(string Board, string Player), (byte[] Hash, Task<GhostPath> Path)> paths = new();
    private readonly SemaphoreSlim slots = new(Environment.ProcessorCount, Environment.ProcessorCount);

    /// <summary>The path of <paramref name="replay"/>, kept as the ghost of <paramref name="playerId"/> on <paramref name="boardId"/>; other days' paths make room first.</summary>
    /// <exception cref="ReplayFormatException">The kept file is no replay.</exception>
    public Task<GhostPath> PathAsync(string boardId, string playerId, byte[] replay, CancellationToken ct)
    {
        byte[] hash = Sha256.HashData(replay);
        var key = (boardId, playerId);
        if (paths.TryGetValue(key, out var kept) && kept.Hash.AsSpan().SequenceEqual(hash) && !kept.Path.IsFaulted)
            return kept.Path.WaitAsync(ct);
        var parsed = ReplayFormat.Read(replay);
        // Made to the end even when the asker gives up: the next ask finds it.
        var made = MakeAsync(parsed);
        foreach (var other in paths.Keys)
        {
            if (paths.Count < MaxKept) break;
            if (other.Board != boardId) paths.TryRemove(other, out _);
        }
        if (paths.Count >= MaxKept) paths.Clear();
        paths[key] = (hash, made);
        return made.WaitAsync(ct);
    }

    private async Task<GhostPath> MakeAsync(Replay replay)
    {
        await slots.WaitAsync();
        try
        {
            return await Task.Run(() => GhostPath.Record(replay), CancellationToken.None);
        }
        finally
        {
            slots.Release();
        }
    }
}
