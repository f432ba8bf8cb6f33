/*
 * Forwards each call to the store of the engine that GameEngine.Require() returns at that moment;
 * no engine or value is kept here, so two calls in a row look the engine up twice.
 */
namespace Plankfall.Engine;

/// <summary>The running engine's store.</summary>
public static class Store
{
    public static int GetInt(string key, int defaultValue = 0) => GameEngine.Require().Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => GameEngine.Require().Store.SetInt(key, value);
    public static bool HasKey(string key) => GameEngine.Require().Store.HasKey(key);
    public static void DeleteKey(string key) => GameEngine.Require().Store.DeleteKey(key);
    public static int AddInt(string key, int delta) => GameEngine.Require().Store.AddInt(key, delta);
    public static void KeepMax(string key, int value) => GameEngine.Require().Store.KeepMax(key, value);
}
