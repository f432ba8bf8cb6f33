using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// Every value of the game scene that was tuned by play rather than fixed by the layout, each with
/// why it has the value it has. The balance runs (`bench -- --balance`, BalanceTests) judge them.
/// </summary>
internal static class GameTuning
{
    // The ball.

    /// <summary>Gravity as the physics world has it: the fall's speed is set by the damping below instead.</summary>
    public const float BallGravityScale = 1.0f;

    /// <summary>Holds a free fall near 13 units a second: faster than the view's top speed, slow enough that a missed plank does not carry a new player out of the view.</summary>
    public const float BallLinearDamping = 0.75f;

    /// <summary>Sideways speed at full steering (the component's default is 7.5): a late reaction still reaches the plank it meant.</summary>
    public const float BallSideSpeed = 10f;

    /// <summary>The start ledge's grip: the ball stays put on it until the first touch steers it off.</summary>
    public const float StartLedgeFriction = 0.4f;

    /// <summary>Game seconds the start ledge holds a ball nobody steers: time to read the shaft and press a key, yet gone while the view is far above, so the ball lands low in the view.</summary>
    public const float StartLedgeHoldSeconds = 1.5f;

    // The view.

    /// <summary>The view's centre as a run starts, above the shaft's top at 0: the first planks lie in the lower half of the view, so a ball dropping from the ledge has most of the view to ride.</summary>
    public const float ViewStartY = 6f;

    /// <summary>The scroll speed before its first raise (the component's default is 2): a view that keeps up with a missed plank's fall forgives it; 2.2 shortened new players' runs.</summary>
    public const float CameraStartSpeed = 2.7f;

    /// <summary>Game seconds between two raises of the scroll speed (the component's default).</summary>
    public const int CameraStepSeconds = 10;

    /// <summary>Each raise of the scroll speed: 5.1 after 30 s, where a new player's runs end, and past the 11.5 cap after 140 s, which a practised player's long runs see.</summary>
    public const float CameraAcceleration = 0.6f;

    /// <summary>How far the walls (and the pillars drawn on them) reach into the view: a narrower shaft keeps the planks within a glance; at 0.45 new players' runs were a fifth shorter.</summary>
    public const float WallInset = 0.7f;

    // The planks.

    /// <summary>A little longer than 4.5: a slow player's landings hold more often.</summary>
    public static readonly Vec2 PlankSize = new(5f, 0.6f);

    /// <summary>A bouncy plank gives back most of the fall: enough to throw the ball up the view, not out of its top.</summary>
    public const float BouncyPlankBounciness = 0.92f;

    /// <summary>A sliding plank's speed from wall to wall: slow enough to land on, fast enough to slip from under a ball that waits.</summary>
    public const float SlidingPlankSpeed = 4f;

    /// <summary>Gaps between planks, within and between groups (the component's are 5 to 8): fewer long free falls, which a new player cannot steer out of in time.</summary>
    public const float MinPlankGap = 3f, MaxPlankGap = 5f;

    /// <summary>Planks in a group (five to nine; the upper bound is exclusive): a denser shaft for the shorter gaps to matter.</summary>
    public const int MinPlanksInGroup = 5, MaxPlanksInGroup = 10;

    /// <summary>
    /// Fewer bouncy planks, which throw the ball back toward the top, and more that burst or slide
    /// away under it, so the denser shaft still lets a fast fall through. Weights out of 100.
    /// </summary>
    public static readonly KindOdds<Plank.PlankType>[] PlankOdds =
    [
        new(Plank.PlankType.PT_NORMAL, "Normal", 50),
        new(Plank.PlankType.PT_BOUNCY, "Bouncy", 10),
        new(Plank.PlankType.PT_EXPLODING, "Exploding", 25),
        new(Plank.PlankType.PT_MOVING_HORIZONTALLY, "Sliding", 15),
    ];

    // Powerups.

    /// <summary>Units of fall between two powerups: about one a minute of play, so they stay a treat.</summary>
    public const float MinPowerupGap = 80f, MaxPowerupGap = 140f;

    /// <summary>The score boost is the commoner: it helps every player, while a dash helps only one who can steer out of it.</summary>
    public static readonly KindOdds<PowerupType>[] PowerupOdds =
    [
        new(PowerupType.PT_SCORE_BOOST, "Score boost", 60),
        new(PowerupType.PT_DASH, "Dash", 40),
    ];

    /// <summary>Long enough to change a run's score, short enough that boosts (which replace, never stack) stay rare.</summary>
    public const long ScoreBoostSeconds = 10;

    /// <summary>Double points: a boost is worth chasing across the shaft.</summary>
    public const float ScoreBoostMultiplier = 2f;

    /// <summary>A dash's length: a burst of depth that the view, which it holds, does not lose.</summary>
    public const long DashSeconds = 3;

    /// <summary>The dash's fall: past the view's top speed, yet slow enough that the view's spring, trailing a falling ball by 0.3 s, keeps the ball below the top bar.</summary>
    public const float DashSpeed = 14f;

    // Coins.

    /// <summary>Units of fall between two coins: a few on every screen, so steering for them is part of every run.</summary>
    public const float MinCoinGap = 4f, MaxCoinGap = 7f;

    /// <summary>Mostly bronze, gold rare enough to notice: some 15 coins a beginner's run, 50 an expert's, so the 250-coin ball takes a handful of good runs.</summary>
    public static readonly KindOdds<CollectableItem.CollectableItemType>[] CoinOdds =
    [
        new(CollectableItem.CollectableItemType.CT_BRONZE_COIN, "Bronze", 70),
        new(CollectableItem.CollectableItemType.CT_SILVER_COIN, "Silver", 20),
        new(CollectableItem.CollectableItemType.CT_GOLD_COIN, "Gold", 10),
    ];

    /// <summary>What each coin adds to the purse: the rarer, the more, so a gold coin is worth a detour.</summary>
    public const int BronzeCoinValue = 1, SilverCoinValue = 3, GoldCoinValue = 5;
}
