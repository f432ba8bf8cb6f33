using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// One platform of the shaft. Its kind is set by the generator each time the pool issues it;
/// sliding planks move once the start zone touches them, exploding planks vanish under a hard
/// landing, and every plank sounds when the ball hits it fast.
/// </summary>
public sealed class Plank : Component
{
    public enum PlankType
    {
        PT_NORMAL,
        PT_BOUNCY,
        PT_EXPLODING,
        PT_MOVING_HORIZONTALLY,
        Count,
    }

    public const string PlankTag = "Plank";
    public const string BoundaryTag = "leftRightBoundaries";
    private const float ExplodeBelowRelativeVy = -1f;
    private const float SoundAboveBallSpeed = 1.5f;
    private const float SlideStepSeconds = 0.01f;

    public PlankType m_plankType { get; set; } = PlankType.PT_NORMAL;

    /// <summary>Sliding speed in units per second of physics step; jittered by each start, restored by <see cref="Reset"/>.</summary>
    public float movementSpeed;

    public AudioClip? CollisionAudioClip;

    /// <summary>Sliding direction: true toward +x.</summary>
    public bool leftOrRIght;

    public float cachedMovementSpeed;

    public bool isItemPlaced;

    public static bool IsPlankMobile(PlankType pType) => pType == PlankType.PT_MOVING_HORIZONTALLY;

    protected override void OnCreated()
    {
        // The pool is built with the scene, and only the sliding kind's template gives a speed; that
        // plank's first slide comes mid-run, where nothing may allocate.
        if (movementSpeed == 0f) return;
        slideSteps = new SlideSteps(this);
        ReserveRoutine(nameof(MoveHorizontally));
    }

    protected override void OnFirstFrame() => cachedMovementSpeed = movementSpeed;

    public void Initialize()
    {
        if (m_plankType == PlankType.PT_MOVING_HORIZONTALLY) StartMovement();
    }

    public void StartMovement()
    {
        if (m_plankType != PlankType.PT_MOVING_HORIZONTALLY) return;
        float r = RandomSource.Range(-0.3f, 0.3f);
        movementSpeed += r * movementSpeed;
        StartRoutine(nameof(MoveHorizontally), MoveHorizontally());
    }

    /// <summary>
    /// The sliding routine's body: a step of the slide every 0.01 s of game time. It is the plank's
    /// own and is rewound at each start, so a plank that starts sliding allocates nothing.
    /// </summary>
    public IEnumerator<Wait> MoveHorizontally()
    {
        slideSteps ??= new SlideSteps(this);
        slideSteps.Reset();
        return slideSteps;
    }

    private SlideSteps? slideSteps;

    private void SlideOneStep()
    {
        float s = leftOrRIght ? 1f : -1f;
        var p = Transform.Position;
        Transform.Position = new Vec3(p.x + s * movementSpeed * Time.FixedDeltaTime, p.y, p.z);
    }

    /// <summary>An endless slide, written out by hand because a compiler-built iterator cannot be rewound.</summary>
    private sealed class SlideSteps(Plank plank) : IEnumerator<Wait>
    {
        public Wait Current { get; private set; }
        object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            plank.SlideOneStep();
            Current = Wait.Seconds(SlideStepSeconds);
            return true;
        }

        public void Reset() => Current = default;

        public void Dispose() { }
    }

    public void PlayCollisionSound()
    {
        if (CollisionAudioClip is not null) SoundManager.Singleton?.PlayMedia(CollisionAudioClip, 1f);
    }

    public void Reset()
    {
        leftOrRIght = false;
        isItemPlaced = false;
        movementSpeed = cachedMovementSpeed;
    }

    protected override void OnCollisionBegin(Collision2D contact)
    {
        if (m_plankType == PlankType.PT_MOVING_HORIZONTALLY && contact.GameObject.CompareTag(BoundaryTag))
        {
            leftOrRIght = !leftOrRIght;
        }
        // Only the ball lands: a plank at the band's end is set into a wall, which the view carries
        // down onto it out of sight; that touch neither bursts it nor sounds.
        if (!contact.GameObject.CompareTag(Player.PlayerTag)) return;
        if (m_plankType == PlankType.PT_EXPLODING && contact.RelativeVelocity.y < ExplodeBelowRelativeVy)
        {
            GameObject.SetActive(false);
        }

        var ball = Player.Singleton?.rb;
        if (ball is not null && MathF.Abs(ball.Velocity.y) > SoundAboveBallSpeed) PlayCollisionSound();
    }
}
