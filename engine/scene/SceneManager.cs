namespace Plankfall.Engine;

/// <summary>
/// Scenes registered by name with a builder. Loading replaces the current scene at the end of
/// the frame: every object not marked to survive is destroyed, then the builder runs.
/// </summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Action> builders = new(StringComparer.Ordinal);

    public string? CurrentScene { get; internal set; }
    internal string? PendingLoad { get; private set; }

    /// <summary>How many scenes have been loaded since the engine started.</summary>
    public int LoadCount { get; internal set; }

    public void Register(string name, Action build) => builders[name] = build;

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    public void Load(string name)
    {
        if (!builders.ContainsKey(name))
        {
            Log.Error($"SceneManager: no scene named \"{name}\" is registered");
            return;
        }
        PendingLoad = name;
    }

    internal Action? TakePending(out string name)
    {
        name = PendingLoad ?? "";
        PendingLoad = null;
        return builders.GetValueOrDefault(name);
    }

    /// <summary>Loads <paramref name="name"/> on the running engine at the end of this frame.</summary>
    public static void LoadScene(string name) => GameEngine.Require().Scenes.Load(name);
}
