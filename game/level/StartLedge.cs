using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// The ledge a run starts from gives way under a ball still resting on it <see cref="GiveWaySeconds"/>
/// of play after the start: a player who has not yet steered drops into the shaft, low enough that
/// the view takes a while to catch up, instead of being carried up under the top bar on the ledge.
/// It splinters as an exploding plank does and is back in its place for the next run.
/// </summary>
public sealed class StartLedge : Component
{
    /// <summary>Game seconds of a run the ledge holds a ball that stays on it.</summary>
    public float GiveWaySeconds = 1.5f;

    /// <summary>Where the ledge goes while it is gone: far above the shaft, where nothing meets it.</summary>
    private const float AwayHeight = 10_000f;

    private const float RestingTolerance = 0.15f;

    private Vec3 home;
    private float heldFor;
    private bool isGone;

    protected override void OnCreated() => home = Transform.Position;

    protected override void OnFrame()
    {
        var game = GameManager.Singleton;
        if (game is null) return;
        if (!game.isSaveLocalDataPending)
        {
            // Between runs (the game over included, with the view far below): back for the next one.
            heldFor = 0f;
            if (isGone) Restore();
            return;
        }
        if (isGone || !game.m_isGameRunning || !IsBallResting()) return;
        heldFor += Time.DeltaTime;
        if (heldFor >= GiveWaySeconds) GiveWay();
    }

    private bool IsBallResting()
    {
        if (Player.Singleton is not { } ball || GetComponent<BoxCollider2D>() is not { } box) return false;
        var at = ball.Transform.Position;
        float radius = ball.GetComponent<CircleCollider2D>()?.Radius ?? 0f;
        float top = home.y + box.Size.y / 2f;
        return MathF.Abs(at.y - radius - top) <= RestingTolerance && MathF.Abs(at.x - home.x) <= box.Size.x / 2f + radius;
    }

    private void GiveWay()
    {
        isGone = true;
        if (Bursts.Singleton is { } bursts && GetComponent<SpriteRenderer>() is { Sprite: { } sprite } renderer)
        {
            bursts.Emit(home.XY, renderer.Size.x, bursts.ColorOf(sprite), VanishBurst.PlankParticles, speed: 9f, size: 0.6f, sprite: null);
        }
        Transform.Position = home with { y = home.y + AwayHeight };
    }

    private void Restore()
    {
        isGone = false;
        Transform.Position = home;
    }
}
