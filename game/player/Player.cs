using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// The ball: turns the steering input into sideways velocity on every physics tick, keeps the
/// powerups it has collected and expires them by the wall clock, and ends the run when it meets
/// a game-over trigger.
/// </summary>
public sealed class Player : Component
{
    public const string PlayerTag = "Player";
    public const string BoundaryTriggersTag = "BoundaryTriggers";
    public const float ExpiryCheckSeconds = 0.5f;

    // How fast LerpSpeedYTo closes in, per physics step.
    private const float SpeedLerpRate = 5f;

    public static Player? Singleton => Singletons.Get<Player>();

    /// <summary>Sideways speed, in world units per second, at full input.</summary>
    public float maxSpeedX = 7.5f;

    public Rigidbody2D? rb;

    /// <summary>Active powerups in order of collection; at most one per kind.</summary>
    // Room for the powerups a ball can hold at once, so the first pickup of a launch costs its frame nothing.
    public List<Powerup> ActivePowerups = new(4);

    internal float cachedGravityScale;

    /// <summary>The scene's drag on the ball, which caps its free fall; set aside with the gravity.</summary>
    internal float cachedLinearDamping;
    internal PlayerInput? playerInputController;
    public PlayerView? m_playerView;
    internal float currentSpeedX;

    protected override void OnCreated()
    {
        Singletons.Set(this);
        rb = GetComponent<Rigidbody2D>();
        m_playerView = GetComponent<PlayerView>();
        if (m_playerView is null) Log.Error("Player: PlayerView not found on the ball");
    }

    protected override void OnDestroyed() => Singletons.Release(this);

    protected override void OnFirstFrame()
    {
        if (rb is not null)
        {
            cachedGravityScale = rb.GravityScale;
            cachedLinearDamping = rb.LinearDamping;
        }
        playerInputController = GetComponent<PlayerInput>();
        if (playerInputController is null) Log.Error("Player: PlayerInput not found on the ball");
        StartRoutine(nameof(CheckForPowerupsExpiry), CheckForPowerupsExpiry());
    }

    protected override void OnPhysicsTick() => HandleControllerInputs();

    /// <summary>Starts the expiry sweep again from now.</summary>
    internal void RestartPowerupsExpiry()
    {
        StopRoutine(nameof(CheckForPowerupsExpiry));
        StartRoutine(nameof(CheckForPowerupsExpiry), CheckForPowerupsExpiry());
    }

    /// <summary>Sets, rather than accelerates, the sideways velocity: steering overrides whatever contacts gave the ball.</summary>
    public void HandleControllerInputs()
    {
        // A dash carries the ball straight down; a resume from a pause turns input on mid-dash, so the
        // dash itself keeps the steering off until it ends.
        if (rb is null || GameManager.Singleton is not { m_inputActive: true, m_ignorePlayerCollisions: false }) return;
        float speedX = (playerInputController?.GetTouchInput() ?? 0f) * maxSpeedX;
        currentSpeedX = speedX;
        m_playerView?.UpdateRotationDirection(speedX > 0f);
        rb.Velocity = new Vec2(speedX, rb.Velocity.y);
    }

    /// <summary>Adds <paramref name="powerup"/>, or lengthens the active one of its kind by its duration and returns false.</summary>
    public bool ApplyPowerup(Powerup powerup)
    {
        foreach (var active in ActivePowerups)
        {
            if (active.m_powerupType != powerup.m_powerupType) continue;
            active.m_expiryTime += powerup.WallSeconds;
            return false;
        }
        ActivePowerups.Add(powerup);
        return true;
    }

    public void RemovePowerup(Powerup powerup) => ActivePowerups.Remove(powerup);

    /// <summary>
    /// Ends the run's powerups without their effects, which the reset for the next run undoes: one
    /// collected and scrolled out of the level's list would otherwise run out in the next run, which
    /// a replay of that run, laid in a fresh scene, never sees.
    /// </summary>
    internal void DropPowerups()
    {
        foreach (var powerup in ActivePowerups)
        {
            if (powerup.GameObject.Exists) GameObject.Destroy(powerup.GameObject);
        }
        ActivePowerups.Clear();
    }

    public void RemovePowerupAt(int powerupIndex)
    {
        if (powerupIndex < 0 || powerupIndex >= ActivePowerups.Count)
        {
            Log.Error($"Player: no active powerup at index {powerupIndex} (there are {ActivePowerups.Count})");
            return;
        }
        ActivePowerups.RemoveAt(powerupIndex);
    }

    public IEnumerator<Wait> CheckForPowerupsExpiry()
    {
        while (true)
        {
            if (GameManager.Singleton is { m_isGameRunning: true } && ActivePowerups.Count > 0)
            {
                for (int i = ActivePowerups.Count - 1; i >= 0; i--)
                {
                    if (i >= ActivePowerups.Count) continue;
                    var powerup = ActivePowerups[i];
                    if (powerup.m_expiryTime >= TimeManager.Now) continue;
                    // Out of the list before its expiry runs, so the expiry sees the ball without it.
                    RemovePowerupAt(i);
                    powerup.OnExpiry();
                }
            }
            yield return Wait.Seconds(ExpiryCheckSeconds);
        }
    }

    protected override void OnTriggerBegin(Collider2D other)
    {
        var game = GameManager.Singleton;
        if (game is null || game.m_ignorePlayerCollisions) return;
        if (!other.GameObject.CompareTag(BoundaryTriggersTag)) return;
        game.m_isGameRunning = false;
        game.TriggerGameOver();
    }

    public void ResetPlayerHorizontalMechanics(bool removeGravity = false)
    {
        ResetSteering();
        if (rb is not null) rb.Velocity = new Vec2(0f, rb.Velocity.y);
        if (removeGravity) RemovePlayerGravity();
    }

    public void ResetPlayerMechanics(bool removeGravity = false)
    {
        ResetSteering();
        if (rb is not null) rb.Velocity = Vec2.Zero;
        if (removeGravity) RemovePlayerGravity();
    }

    /// <summary>Eases the vertical velocity toward <paramref name="finalSpeedY"/> within this call; only the result reaches the body.</summary>
    public void LerpSpeedYTo(float finalSpeedY)
    {
        if (rb is null) return;
        float t = 0f;
        do
        {
            var v = rb.Velocity;
            rb.Velocity = new Vec2(v.x, MathUtil.SmoothStep(v.y, finalSpeedY, t));
            t += SpeedLerpRate * Time.FixedDeltaTime;
        }
        while (t < 1f);
    }

    /// <summary>
    /// Gravity off, and the drag with it: the drag only stands in for the air a falling ball meets,
    /// and without gravity it would brake a dash that is meant to hold its speed.
    /// </summary>
    public void RemovePlayerGravity()
    {
        if (rb is null) return;
        rb.GravityScale = 0f;
        rb.LinearDamping = 0f;
    }

    public void ApplyPlayerGravity()
    {
        if (rb is null) return;
        rb.GravityScale = cachedGravityScale;
        rb.LinearDamping = cachedLinearDamping;
    }

    public float GetPlayerYPosition()
    {
        if (!GameObject.Exists)
        {
            Log.Error("Player: Player's Transform not found");
            return 0f;
        }
        return Transform.Position.y;
    }

    private void ResetSteering()
    {
        currentSpeedX = 0f;
        (playerInputController ??= GetComponent<PlayerInput>())?.ResetInput();
    }
}
