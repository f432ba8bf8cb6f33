namespace Plankfall.Game;

/// <summary>
/// How the autoplayer plays: how often it looks, how old what it acts on is, how quickly its
/// finger can change sides, and whether it plans.
/// </summary>
/// <param name="Name">Shown in the balance figures.</param>
/// <param name="LookSeconds">Game seconds between two looks at the scene.</param>
/// <param name="LagSeconds">Game seconds between a look and the move it leads to.</param>
/// <param name="SwitchSeconds">Game seconds a finger stays on one side at least before it moves to the other.</param>
/// <param name="Plans">True: it tries steering plans forward on a model of the fall; false: it heads for the nearest plank below.</param>
public sealed record AutoplayProfile(string Name, float LookSeconds, float LagSeconds, float SwitchSeconds, bool Plans)
{
    /// <summary>
    /// A practised player: it looks again every quarter of a second (a reaction time) and plans
    /// where to fall, so what it survives a fair player can survive too.
    /// </summary>
    public static readonly AutoplayProfile Expert = new("expert", LookSeconds: 0.25f, LagSeconds: 0f, SwitchSeconds: 0.12f, Plans: true);

    /// <summary>
    /// Someone in their first minutes: slow to see and slower to act (it acts on what it saw
    /// 0.45 s before, and looks again only every 0.45 s), it only heads for the nearest plank
    /// below that it can reach, and its finger stays at least 0.3 s on a side.
    /// </summary>
    public static readonly AutoplayProfile Beginner = new("beginner", LookSeconds: 0.45f, LagSeconds: 0.45f, SwitchSeconds: 0.3f, Plans: false);

    /// <summary>
    /// Someone new at the keyboard, who knows only what the screen shows (<see cref="ReadsScreen"/>):
    /// a look every 0.45 to 0.8 s and the keys pressed 250 to 400 ms after it, both drawn anew for
    /// each look; it heads for the nearest plank below it can reach, reads each box of the
    /// walkthrough before it answers with the key the box names, and plays again with Space.
    /// </summary>
    public static readonly AutoplayProfile ScreenBeginner = new("screen-reading beginner", LookSeconds: 0.45f, LagSeconds: 0.25f,
        SwitchSeconds: 0.3f, Plans: false)
    {
        LookSecondsHigh = 0.8f,
        LagSecondsHigh = 0.4f,
        ReadsScreen = true,
    };

    /// <summary>Presses Space to start and then does nothing until the game over: how long the start alone holds a ball.</summary>
    public static readonly AutoplayProfile Idle = ScreenBeginner with { Name = "idle after Space", Steers = false };

    /// <summary>With <see cref="LookSeconds"/> the range each look's wait is drawn from, real seconds; at or below it, every wait is the same.</summary>
    public float LookSecondsHigh { get; init; }

    /// <summary>With <see cref="LagSeconds"/> the range each reaction is drawn from, real seconds; at or below it, every reaction is the same.</summary>
    public float LagSecondsHigh { get; init; }

    /// <summary>
    /// It sees only the drawn frame, not the scene, and plays with the keys: Space starts and
    /// answers, the arrows steer and answer a side step.
    /// </summary>
    public bool ReadsScreen { get; init; }

    /// <summary>False: it only starts runs and plays again, and never steers.</summary>
    public bool Steers { get; init; } = true;

    /// <summary>Real seconds it takes to read a box of the walkthrough before it answers.</summary>
    public float ReadingSeconds { get; init; } = 1.2f;
}
