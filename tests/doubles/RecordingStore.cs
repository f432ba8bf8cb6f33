namespace Plankfall.Tests.Doubles;

/// <summary>Keeps every key written, in order; fails the reads and writes of the client's player names when asked.</summary>
internal sealed class RecordingStore : IKeyValueStore
{
    private readonly MemoryStore inner = new();

    public bool RefusesPlayers { get; init; }
    public List<string> Keys { get; } = [];

    public int GetInt(string key, int defaultValue = 0) => Checked(key).GetInt(key, defaultValue);

    public void SetInt(string key, int value)
    {
        Checked(key).SetInt(key, value);
        Keys.Add(key);
    }

    public bool HasKey(string key) => Checked(key).HasKey(key);
    public void DeleteKey(string key) => Checked(key).DeleteKey(key);

    private MemoryStore Checked(string key) =>
        RefusesPlayers && key.StartsWith("lbplayers", StringComparison.Ordinal) ? throw new IOException("no players here") : inner;
}
