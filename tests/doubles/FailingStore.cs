/*
 * Passes calls to a MemoryStore, or throws an IOException from each of them while Fails is true,
 * as it is from the start; a refused call leaves the inner store untouched.
 */
namespace Plankfall.Tests.Doubles;

internal sealed class FailingStore : IKeyValueStore
{
    private readonly MemoryStore inner = new();

    public bool Fails { get; set; } = true;

    public int GetInt(string key, int defaultValue = 0) => Check().GetInt(key, defaultValue);
    public void SetInt(string key, int value) => Check().SetInt(key, value);
    public bool HasKey(string key) => Check().HasKey(key);
    public void DeleteKey(string key) => Check().DeleteKey(key);

    private MemoryStore Check() => Fails ? throw new IOException("disk gone") : inner;
}
