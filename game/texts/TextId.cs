namespace Plankfall.Game;

/// <summary>
/// Every text the player reads, by the name its line has in each language's table
/// (game/texts/*.txt). A text with "{0}" takes a number, or a name, in its place.
/// </summary>
public enum TextId
{
    /// <summary>Not a text but the mark between a number's whole part and its tenths.</summary>
    DecimalMark,

    // Pause
    PauseMessage,
    Resume,
    Quit,
    PauseSettings,
    SteerAndStartKeys,
    OtherKeys,
    StartScreenKeys,

    // Game over
    GameOverTitle,
    CaughtAtTop,
    FellOut,
    NewBest,
    BestToBeat,
    StatScore,
    StatDistance,
    StatCoins,
    PlayAgain,
    BallShop,
    Leaderboard,
    Replays,

    // Message dialogs
    AreYouSure,
    No,
    Yes,
    Ok,
    CrashNotice,

    // The screen before a run
    HighScore,
    TotalCoins,
    TapLeft,
    TapRight,
    StartCaption,
    Tagline,
    Loading,

    // Walkthrough
    WalkthroughStart,
    WalkthroughLeft,
    WalkthroughRight,
    WalkthroughLast,
    SwitchLeft,
    SwitchRight,
    SwitchPressSpace,
    SwitchClick,
    SwitchPressPadA,

    // Shop
    Balls,
    Themes,
    YourCoins,
    ShopHint,
    InUse,
    PurchaseQuestion,
    NotEnoughCoins,
    PurchaseFailed,

    // Settings
    SettingsTitle,
    PressKey,
    ThisMachine,
    On,
    Off,
    EffectsVolume,
    SoundMuted,
    Fullscreen,
    VerticalSync,
    SmoothEdges,
    PauseWhenUnfocused,
    SilentWhenUnfocused,
    ReducedFlashes,
    ReducedMotion,
    ColourSafePlanks,
    GameSpeedCaption,
    OneSwitchCaption,
    LanguageCaption,
    SwitchValueSpace,
    SwitchValueClick,
    SwitchValuePadA,
    SystemLanguage,
    ServerCaption,
    KeyCaption,
    SteerLeftAction,
    SteerRightAction,
    PauseAction,
    MuteAction,
    ResetKeys,
    Done,

    // Leaderboards
    BoardsTitle,
    BestScoreBoard,
    GreatestDistanceBoard,
    NoRunsYet,
    BoardsCloseHint,
    SignedInAs,
    SignedInAsAt,
    Close,
    BoardsUnreachable,
    PointsUnit,
    Watch,
    VerifiedOnlyOn,
    VerifiedOnlyOff,
    AllTime,
    ThisWeek,
    Today,
    YourPlace,
    NoVerifiedRunYet,
    NoVerifiedRunThisWeek,
    NoVerifiedRunToday,
    NoRunYet,
    NoRunThisWeek,
    NoRunToday,
}
