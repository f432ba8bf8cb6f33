namespace Plankfall.Desktop;

/// <summary>How this launch of the program was asked to run.</summary>
internal sealed record DesktopOptions
{
    public const int DefaultWindowWidth = 540;
    public const int DefaultWindowHeight = 960;
    public const double DefaultHeadlessSeconds = 600;

    public string? DataDir { get; init; }
    public int WindowWidth { get; init; } = DefaultWindowWidth;
    public int WindowHeight { get; init; } = DefaultWindowHeight;
    public bool Fullscreen { get; init; }

    /// <summary>The size came from the command line, so it wins over the remembered one.</summary>
    public bool WindowSizeGiven { get; init; }

    /// <summary>Silent for this launch only; the game's own sound setting is left as stored.</summary>
    public bool Mute { get; init; }

    public bool PauseOnFocusLoss { get; init; } = true;

    /// <summary>Real seconds after which the game closes itself, for automated runs.</summary>
    public double? QuitAfterSeconds { get; init; }

    /// <summary>The autoplayer plays the game.</summary>
    public bool Autoplay { get; init; }

    /// <summary>No window: the game runs as fast as it can and reports each run on stdout.</summary>
    public bool Headless { get; init; }

    /// <summary>Game seconds a headless run plays for.</summary>
    public double HeadlessSeconds { get; init; } = DefaultHeadlessSeconds;

    /// <summary>The leaderboard service to sign in to and report to; none reads <c>server.txt</c> in the data folder.</summary>
    public Uri? Server { get; init; }

    /// <summary>
    /// Draws with 4× multisampling (smooth edges). A window-creation flag, so it holds for the
    /// whole launch; off is for software OpenGL, where it doubles the cost of a frame.
    /// </summary>
    public bool Multisampling { get; init; } = true;

    /// <summary>A file that gets, one frame a line, its length and the game's own part of it in milliseconds; the first line is launch to the first frame.</summary>
    public string? FrameLogPath { get; init; }

    /// <summary>Seeds the game's random source, so a level can be played again; without it a window draws a fresh one.</summary>
    public int? Seed { get; init; }

    /// <summary>Folder a headless run writes one replay file into per finished run.</summary>
    public string? RecordReplaysDir { get; init; }

    /// <summary>A replay to check headless: one JSON line, exit 0 when it reproduces its claim.</summary>
    public string? VerifyReplay { get; init; }

    /// <summary>A replay to watch in the window.</summary>
    public string? WatchReplay { get; init; }

    /// <summary>How many times real speed a watched replay starts at: 1, 2 or 4.</summary>
    public int ReplaySpeed { get; init; } = 1;
}
