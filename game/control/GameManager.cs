using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// The run: its flags, the lowest point the ball has reached and the score derived from it, the
/// run's coins, the stored best score and coin total, and the flow from the first touch through
/// pauses to game over and the reset for the next run.
/// <para>
/// The score counts <see cref="ScoreMultiplier"/> points per unit fallen below y = 0. A boost
/// changes the rate mid-run through an escrow: the points earned so far are banked at the old rate
/// together with the height they were earned down to, and only the fall below that height counts at
/// the new rate. The arithmetic is in 32-bit floats, and each banking drops the fraction it banks.
/// </para>
/// </summary>
public sealed partial class GameManager : Component
{
    public const string COIN_COUNT_STORAGE_KEY = "total_coins";
    public const string HIGH_SCORE_STORAGE_KEY = "high_score";
    public static string PauseMessage => Texts.Get(TextId.PauseMessage);
    public static string ResumeCaption => Texts.Get(TextId.Resume);
    public static string QuitCaption => Texts.Get(TextId.Quit);
    public const string LeaderboardResultLog = "(Quorvantide) Leaderboard update success: ";
    public const string RunStartedLog = "GameManager: the run starts";
    public const string NotSignedInLog = "Cannot show leaderboard: not authenticated";

    public static GameManager? Singleton => Singletons.Get<GameManager>();

    public Prefab? GameOverDialogPrefab;
    public Prefab? PauseGameDialogPrefab;

    /// <summary>The interface root the pause and game-over dialogs open under.</summary>
    public GameObject? UICanvas;

    public GameObject? leftBoundary;
    public GameObject? rightBoundary;

    /// <summary>Shows the run's score; the score boost colours it and plays its "TextDancing" clip.</summary>
    public Label? ScoreboardText;

    public Label? CoinCountText;
    public Label? TotalCoinCountText;
    public Label? HighScoreText;

    /// <summary>Points per world unit of descent.</summary>
    public int ScoreMultiplier = 13;

    /// <summary>What each acceleration step adds to the camera's scroll speed.</summary>
    public float CameraAcceleration;

    public bool isConnectedToGooglePlayServices;

    internal float scoreBoostMultiplier = 1f;
    internal int escrowedScore;
    internal float escrowedHeight;

    public int sessionCoinCount { get; set; }
    public int sessionScore { get; set; }

    /// <summary>A run has started whose results are not saved yet.</summary>
    internal bool isSaveLocalDataPending;

    /// <summary>A run is in progress and not halted.</summary>
    public bool m_isGameRunning { get; set; }

    /// <summary>The ball may be steered and touches are read.</summary>
    public bool m_inputActive { get; set; }

    /// <summary>Contacts with the game-over triggers are ignored (during a dash).</summary>
    public bool m_ignorePlayerCollisions { get; set; }

    /// <summary>False while a dialog that swallows touches is open.</summary>
    public bool m_isGameTouchesEnabled { get; set; }

    /// <summary>
    /// This run's speed in per cent, taken from the settings when its level is laid (as its replay
    /// records them), so a change in the settings mid-run applies from the next run.
    /// </summary>
    public int RunSpeed { get; private set; } = GameSpeed.Normal;

    /// <summary>The time scale of play at this run's speed.</summary>
    public float PlayTimeScale => GameSpeed.TimeScaleOf(RunSpeed);

    /// <summary>Where the best score of runs at this run's speed is kept.</summary>
    public string HighScoreKey => HighScoreKeyAt(RunSpeed);

    public static string HighScoreKeyAt(int speed) => HIGH_SCORE_STORAGE_KEY + GameSpeed.SuffixOf(speed);

    /// <summary>Lowest ball y of this run; never above 0.</summary>
    internal float minPlayerY;

    // The score label is rewritten only when the score changes, so a steady fall makes no garbage.
    private int shownScore;
    private bool isScoreShown;

    private IKeyValueStore Storage => GameObject.Engine.Store;

    protected override void OnCreated()
    {
        GameObject.DontDestroyOnLoad(GameObject);
        Singletons.Set(this);
        m_isGameTouchesEnabled = true;
    }

    protected override void OnFirstFrame()
    {
        if (ScoreboardText is null) Log.Error("GameManager: ScoreboardText not set; the score is kept but not shown");
        SetupLeftRightBoundaries();
        SetupGameStateVariables();
        // A scene without a shop keeps the default ball.
        ThemeManager.Singleton?.Initialize();
        if (GameObject.Engine.GameServices is OnlineGameServices online) online.TicketHeld += OnTicketHeld;
        LoginToGooglePlayServices();
    }

    protected override void OnLateFrame()
    {
        if (!m_isGameRunning) return;
        UpdateMinY();
        UpdateSessionScore();
    }

    protected override void OnDestroyed()
    {
        // Ending the application mid-run still banks that run.
        if (isSaveLocalDataPending) SaveLocalData();
        if (GameObject.Engine.GameServices is OnlineGameServices online) online.TicketHeld -= OnTicketHeld;
        Singletons.Release(this);
    }
}
