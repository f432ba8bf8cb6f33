/*
 * Passes reads, writes and deletes on to a MemoryStore, and notes the state of a running host
 * beside each write once Watch has handed one over; writes made before that are stored but not
 * recorded.
 */
using Plankfall.Game;

namespace Plankfall.Tests.Doubles;

/// <summary>Records each write with what had happened by then: sounds played, time scale, an open game-over dialog.</summary>
internal sealed class OrderRecordingStore : IKeyValueStore
{
    private readonly MemoryStore inner = new();
    private HeadlessHost? host;

    public readonly record struct Write(int Index, string Key, int Value, int Sounds, float TimeScale, bool DialogOpen);

    public List<Write> Writes { get; } = [];

    public void Watch(HeadlessHost watched) => host = watched;

    /// <summary>
    /// Rebuilds a board's list from its count key: a count of 2 for board x reads lb_x_0 and
    /// lb_x_1, and a missing count gives an empty sequence.
    /// </summary>
    public IEnumerable<long> Ranks(string board) =>
        Enumerable.Range(0, inner.GetInt($"lb_{board}_count")).Select(i => (long)inner.GetInt($"lb_{board}_{i}"));

    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);

    public void SetInt(string key, int value)
    {
        if (host is not null)
        {
            bool dialogOpen = host.Engine.Objects.Any(o => o.GetComponent<GameOverDialog>() is not null);
            // Index is the count before the add, so the first write is 0.
            Writes.Add(new Write(Writes.Count, key, value, host.Audio.Played.Count, host.Engine.Clock.TimeScale, dialogOpen));
        }
        inner.SetInt(key, value);
    }

    public bool HasKey(string key) => inner.HasKey(key);

    public void DeleteKey(string key) => inner.DeleteKey(key);
}
