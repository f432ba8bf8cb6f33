namespace Plankfall.Engine;

/// <summary>Where in a frame a run's level was laid, which a re-run must repeat.</summary>
public enum ReplayStart : byte
{
    /// <summary>By the first frame of a freshly loaded scene (the first run of a launch).</summary>
    SceneStart = 0,
    /// <summary>By a button press after the previous run ended, with game time stopped until then.</summary>
    Reset = 1,
}
