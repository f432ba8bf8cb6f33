namespace Plankfall.Engine;

/// <summary>Integers by string key, read with a default; every write is committed at once.</summary>
public interface IKeyValueStore
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    bool HasKey(string key);
    void DeleteKey(string key);
}

/// <summary>A store that lives as long as the process; tests and a last-resort fallback use it.</summary>
public sealed class MemoryStore : IKeyValueStore
{
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out int v) ? v : defaultValue;
    public void SetInt(string key, int value) => values[key] = value;
    public bool HasKey(string key) => values.ContainsKey(key);
    public void DeleteKey(string key) => values.Remove(key);
}

/// <summary>The running engine's store.</summary>
public static class Store
{
    public static int GetInt(string key, int defaultValue = 0) => GameEngine.Require().Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => GameEngine.Require().Store.SetInt(key, value);
    public static bool HasKey(string key) => GameEngine.Require().Store.HasKey(key);
    public static void DeleteKey(string key) => GameEngine.Require().Store.DeleteKey(key);
}
