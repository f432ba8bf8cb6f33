namespace Plankfall.Tests.Doubles;

/// <summary>A store that is only a dictionary, to replay the writer's writes on.</summary>
internal sealed class ModelStore(Dictionary<string, int> start) : IKeyValueStore
{
    public Dictionary<string, int> Values { get; } = new(start, StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue = 0) => Values.GetValueOrDefault(key, defaultValue);
    public void SetInt(string key, int value) => Values[key] = value;
    public bool HasKey(string key) => Values.ContainsKey(key);
    public void DeleteKey(string key) => Values.Remove(key);
}
