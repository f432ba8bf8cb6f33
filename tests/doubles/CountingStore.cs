/*
 * Wraps a MemoryStore and counts SetInt calls per key, while reads and deletes pass straight
 * through and leave the counts as they were.
 */
using Plankfall.Game;

namespace Plankfall.Tests.Doubles;

/// <summary>A memory store that counts the writes of each key.</summary>
internal sealed class CountingStore : IKeyValueStore
{
    private readonly MemoryStore inner = new();
    private readonly Dictionary<string, int> writes = [];

    public int Writes(string key) => writes.GetValueOrDefault(key);

    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);

    public void SetInt(string key, int value)
    {
        // An unwritten key counts as 0, so its first write stores 1.
        writes[key] = Writes(key) + 1;
        inner.SetInt(key, value);
    }

    public bool HasKey(string key) => inner.HasKey(key);

    public void DeleteKey(string key) => inner.DeleteKey(key);
}
