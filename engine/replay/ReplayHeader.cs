namespace Plankfall.Engine;

/// <summary>
/// What a replay says about its run: where it was recorded (build, runtime, platform), what the run
/// starts from (level seed, the stored values the game reads at its start, the wall clock), and what
/// the run claims to have scored. A verifier trusts none of the claims: it plays the run and compares.
/// </summary>
public sealed record ReplayHeader
{
    public required string BuildId { get; init; }
    public required string Runtime { get; init; }
    /// <summary>Operating system and processor architecture, as <c>linux-x64</c>.</summary>
    public required string Platform { get; init; }
    public required int Seed { get; init; }
    public required ReplayStart StartsAt { get; init; }
    /// <summary>The wall clock the game saw just before the run's first frame, in UTC ticks.</summary>
    public required long WallClockStartTicks { get; init; }
    /// <summary>Stored values the run starts from (the player's choices and progress the game reads at its start), by store key.</summary>
    public required IReadOnlyList<KeyValuePair<string, int>> StartValues { get; init; }
    public long Score { get; init; }
    /// <summary>Distance in tenths of a world unit, as the boards keep it.</summary>
    public long DistanceTenths { get; init; }
    public long Coins { get; init; }
    public int FrameCount { get; init; }

    /// <summary>
    /// True when the run's shaft was revealed step by step: its level's random source reseeded at
    /// each step with the value the service sent as the run reached the step before, as
    /// <see cref="Reseeds"/> lists. False for a run that plays one stream from its seed.
    /// </summary>
    public bool ShaftRevealed { get; init; }

    public IReadOnlyList<LevelReseed> Reseeds { get; init; } = [];

    public int? StartValue(string key)
    {
        foreach (var pair in StartValues)
        {
            if (pair.Key == key) return pair.Value;
        }
        return null;
    }

    /// <summary>This machine's platform name, in the form a header records.</summary>
    public static string CurrentPlatform
    {
        get
        {
            string os = OperatingSystem.IsLinux() ? "linux"
                : OperatingSystem.IsWindows() ? "windows"
                : OperatingSystem.IsMacOS() ? "macos"
                : System.Runtime.InteropServices.RuntimeInformation.OSDescription.Split(' ')[0].ToLowerInvariant();
            string arch = System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant();
            return $"{os}-{arch}";
        }
    }

    /// <summary>The runtime's name and version, as <c>.NET 10.0.1</c>.</summary>
    public static string CurrentRuntime => System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription;
}
