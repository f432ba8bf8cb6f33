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
}
