/*
 * Builds a small scene in code for tests of the ball, the camera and the powerups. The constructor
 * registers a build callback under the name Ball, loads that scene and steps once. The callback
 * makes the camera, then the ball, then the managers if wanted, and runs the caller's configure
 * action last. The properties are filled by that callback, so they can be used from configure
 * onwards. Disposing the fixture disposes its host.
 */
using Plankfall.Game;

namespace Plankfall.Tests.Game.Player;

/// <summary>
/// A ball without gravity under a camera with its controller, and (unless left out) the game's
/// managers with their labels, so the ball's, the camera's and the powerups' own behaviour can
/// be driven one value at a time. The first frame has run when the constructor returns.
/// </summary>
internal sealed class BallFixture : IDisposable
{
    /// <summary>
    /// Values set in configure are in place before the first frame, so starting speeds and
    /// positions belong there. With withGame false, the manager properties, Generator, Sound and
    /// Hint stay null although their types say otherwise.
    /// </summary>
    public BallFixture(Action<BallFixture>? configure = null, bool withGame = true, IKeyValueStore? store = null,
        float frameSeconds = HeadlessHost.DefaultFrame)
    {
        Host = new HeadlessHost(store: store, frameSeconds: frameSeconds, registerScenes: e => e.Scenes.Register("Ball", () =>
        {
            // The full type name is needed because the fixture's own Camera property, a
            // CameraController, hides the engine's type inside this class.
            var camera = new GameObject("Main Camera") { Tag = Plankfall.Engine.Camera.MainCameraTag };
            camera.AddComponent<Plankfall.Engine.Camera>();
            Camera = camera.AddComponent<CameraController>();

            Ball = new GameObject("Ball") { Tag = Plankfall.Game.Player.PlayerTag };
            // The camera's offset follows from this height: with the camera at 4 it is 4 - 6 = -2.
            Ball.Transform.Position = new Vec3(0f, 6f, 0f);
            Body = Ball.AddComponent<Rigidbody2D>();
            Body.GravityScale = 0f;
            Ball.AddComponent<CircleCollider2D>().Radius = 0.6f;
            Ball.AddComponent<SpriteRenderer>();
            Trail = Ball.AddComponent<TrailRenderer>();
            Input = Ball.AddComponent<PlayerInput>();
            View = Ball.AddComponent<PlayerView>();
            Player = Ball.AddComponent<Plankfall.Game.Player>();

            // The managers come before configure, so that configure can change them, for example
            // the camera's acceleration step.
            if (withGame) BuildGame(camera);
            configure?.Invoke(this);
        }));
        Host.LoadScene("Ball");
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public CameraController Camera { get; private set; } = null!;
    public GameObject Ball { get; private set; } = null!;
    public Rigidbody2D Body { get; private set; } = null!;
    public TrailRenderer Trail { get; private set; } = null!;
    public PlayerInput Input { get; private set; } = null!;
    public PlayerView View { get; private set; } = null!;
    public Plankfall.Game.Player Player { get; private set; } = null!;
    public GameManager Game { get; private set; } = null!;
    public LevelGenerator Generator { get; private set; } = null!;
    public SoundManager Sound { get; private set; } = null!;
    public GameObject Hint { get; private set; } = null!;

    /// <summary>
    /// The clip is 32 samples of silence, under a millisecond at 44100 samples a second. It is
    /// shared by all fixtures, so tests can compare against this one object.
    /// </summary>
    public static readonly AudioClip PickupClip = new("pickup", new float[32], 44100);

    private void BuildGame(GameObject camera)
    {
        var sound = new GameObject("Sound");
        sound.AddComponent<AudioSource>();
        Sound = sound.AddComponent<SoundManager>();
        Sound.DefaultButtonClip = new AudioClip("button", new float[32], 44100);
        Sound.GameOverClip = new AudioClip("game_over", new float[32], 44100);

        // Kept from generating, so the level holds only what a test puts there.
        var generator = new GameObject("Generator");
        Generator = generator.AddComponent<LevelGenerator>();
        // Switched off inside the build callback, before the first frame can run it.
        Generator.Enabled = false;

        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        // The hint hangs under the canvas and is the same object the tutorial manager is given, so
        // tests can watch the manager through it.
        Hint = new GameObject("Hint", canvas.Transform);
        new GameObject("Tutorial").AddComponent<TutorialManager>().ControlsTutorialImage = Hint;

        Game = new GameObject("GameManager").AddComponent<GameManager>();
        Game.UICanvas = canvas;
        // The walls are children of the camera and so move along with the view.
        Game.leftBoundary = new GameObject("LeftWall", camera.Transform);
        Game.rightBoundary = new GameObject("RightWall", camera.Transform);
        Game.ScoreboardText = Label(canvas, "Score");
        // The animator sits on the score label's own object and knows only the dancing clip.
        Game.ScoreboardText.GameObject.AddComponent<Animator>().AddClip(GameClips.TextDancing());
        Game.CoinCountText = Label(canvas, "Coins");
        Game.HighScoreText = Label(canvas, "HighScore");
        Game.TotalCoinCountText = Label(canvas, "TotalCoins");
        // The camera tests count on this step: the base speed of 2 becomes 2.5 in the first frame
        // and 3 after ten seconds.
        Game.CameraAcceleration = 0.5f;
    }

    private static Label Label(GameObject canvas, string name) => new GameObject(name, canvas.Transform).AddComponent<Label>();

    /// <summary>A powerup of the given kind on its own object, not in the level, below the ball and clear of it.</summary>
    public T AddPowerup<T>(PowerupType type, long duration = 5, float multiplier = 2f, Vec2? at = null) where T : Powerup, new()
    {
        // The return lies inside the using block, so the build scope closes only after the kind,
        // duration, multiplier and clip have been set.
        using (Host.Engine.BeginBuild())
        {
            var obj = new GameObject(typeof(T).Name);
            // By default the powerup is 4 below the ball's start, while the two radii add up to
            // 1.5, so they do not touch. A test that wants contact passes its own position or
            // moves the ball.
            obj.Transform.Position = new Vec3(at?.x ?? 0f, at?.y ?? 2f, 0f);
            var circle = obj.AddComponent<CircleCollider2D>();
            circle.Radius = 0.9f;
            // As a trigger, the circle reports contact without pushing the ball away.
            circle.IsTrigger = true;
            var powerup = obj.AddComponent<T>();
            powerup.m_powerupType = type;
            powerup.duration = duration;
            powerup.m_multiplier = multiplier;
            powerup.CollectionAudioClip = PickupClip;
            return powerup;
        }
    }

    public void Dispose() => Host.Dispose();
}
