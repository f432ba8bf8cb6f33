/*
 * Lets the autoplayer play the real game scene headless and checks that it works through touches,
 * as a player would. Scene loads the game, attaches the autoplayer and gathers finished runs,
 * while TouchLog notes each touch that begins. Tests advance the host by time or until a condition
 * holds, then read the game through its singletons. Scene owns the host, so it must be disposed
 * before the next one is opened.
 */
using Plankfall.Game;

namespace Plankfall.Tests.Game.Autoplay;

public class AutoplayerTests
{
    /// <summary>The real game scene with the autoplayer in it, and a log of every touch the game was handed.</summary>
    private sealed class Scene : IDisposable
    {
        public Scene(bool walkthroughDone = true, int seed = 1234)
        {
            var store = new MemoryStore();
            // Has to be stored before the scene loads, so that the game starts without the
            // walkthrough.
            if (walkthroughDone) store.SetInt(TutorialManager.IS_TUTORIAL_COMPLETED_KEY, 1);
            Host = new HeadlessHost(store: store, randomSeed: seed, registerScenes: PlankfallGame.RegisterScenes);
            Host.Engine.BuildsRenderList = false;
            Host.LoadScene(PlankfallGame.GameScene);
            Player = Autoplayer.Attach(Host.Engine);
            // Subscribed before any frame has been stepped by the tests, so no finished run is
            // missed.
            Player.RunFinished += Runs.Add;
            Touches = Player.GameObject.AddComponent<TouchLog>();
        }

        public HeadlessHost Host { get; }
        public Autoplayer Player { get; }
        public TouchLog Touches { get; }
        public List<AutoplayRun> Runs { get; } = [];
        /// <summary>
        /// Looked up at each use and not kept, so it follows whichever instance the singleton
        /// holds.
        /// </summary>
        public static GameManager Game => GameManager.Singleton!;
        public static Plankfall.Game.Player Ball => Plankfall.Game.Player.Singleton!;

        /// <summary>
        /// Searches the direct children of the UI canvas. Gives null when no such dialog is open
        /// and throws if two are, so a dialog opened twice fails the test.
        /// </summary>
        public T? Dialog<T>() where T : Dialog =>
            Game.UICanvas!.Transform.Children.Select(c => c.GameObject.GetComponent<T>()).SingleOrDefault(d => d is { IsOpen: true });

        public void Dispose() => Host.Dispose();
    }

    /// <summary>Writes down each touch that begins, as the game's touch input sees it.</summary>
    private sealed class TouchLog : Component
    {
        public readonly List<Touch> Began = [];

        protected internal override void OnFrame()
        {
            for (int i = 0; i < Input.TouchCount; i++)
            {
                var touch = Input.GetTouch(i);
                // A held finger is reported again in later frames with another phase; taking Began
                // alone gives one entry per touch.
                if (touch.Phase == TouchPhase.Began) Began.Add(touch);
            }
        }
    }

    [Fact]
    public void It_starts_a_run_with_a_tap_steers_with_its_finger_and_plays_again_through_the_game_over_button()
    {
        using var s = new Scene();
        s.Host.RunUntil(() => Scene.Game.m_isGameRunning, 120);
        s.Host.RunSeconds(5);
        Assert.True(Scene.Game.m_isGameRunning);
        Assert.NotEqual(0f, Scene.Ball.GetComponent<PlayerInput>()!.GetTouchInput());
        Assert.True(Scene.Game.minPlayerY < 0f);

        // End the run as a miss would: the ball meets the lower trigger.
        Scene.Ball.Transform.Position = GameSceneHandles.Current!.LowerGameoverTrigger.Transform.Position;
        s.Host.RunUntil(() => s.Runs.Count == 1, 10);
        var run = s.Runs[0];
        Assert.Equal(Scene.Game.sessionScore, run.Score);
        Assert.Equal(Scene.Game.sessionCoinCount, run.Coins);
        Assert.Equal(Scene.Game.GetMaxDistanceTravelled(), run.Distance);
        // The five seconds played above, plus a margin of 0.2 s for the frames around the start
        // and the end of the run.
        Assert.InRange(run.Seconds, 5.0, 5.2);
        // Where the button is once the dialog has popped up, as it is when pressed.
        var resetAt = Vec2.Zero;
        // The condition doubles as an observer: while the dialog is open it overwrites resetAt,
        // and it ends the wait once the dialog has closed. What remains is the button's place at
        // the last check before that, after any pop-up movement.
        s.Host.RunUntil(() =>
        {
            if (s.Dialog<GameOverDialog>() is not { } open) return true;
            resetAt = open.ResetButton!.CanvasCenter;
            return false;
        }, 120);
        Assert.Equal(0, Scene.Game.sessionScore);
        s.Host.RunUntil(() => Scene.Game.m_isGameRunning, 120);

        Assert.All(s.Touches.Began, t => Assert.Equal(Autoplayer.FingerId, t.FingerId));
        // Only two kinds of touch are allowed: on the reset button, or at the fixed steering
        // height.
        Assert.All(s.Touches.Began, t => Assert.True(t.Position == resetAt || t.Position.y == Autoplayer.TouchHeight,
            $"a touch at {t.Position}"));
        Assert.Contains(s.Touches.Began, t => t.Position == resetAt);
        // Keeps steering touches below the top bar, away from what is placed there.
        Assert.True(Autoplayer.TouchHeight < GameSceneBuilder.TopBarEdge);
        Assert.Empty(s.Host.Errors);
    }

    [Fact]
    public void The_same_seed_plays_the_same_run()
    {
        // Each call builds a whole new scene from the same seed, so nothing carries over from the
        // first trace to the second.
        float[] Trace()
        {
            using var s = new Scene(seed: 77);
            var heights = new float[20];
            for (int i = 0; i < heights.Length; i++)
            {
                s.Host.RunSeconds(1);
                // Folds both coordinates into one number per second, so that a drift in either
                // shows up. The traces are compared exactly, with no tolerance.
                heights[i] = Scene.Ball.Transform.Position.x * 1000f + Scene.Ball.Transform.Position.y;
            }
            return heights;
        }

        Assert.Equal(Trace(), Trace());
    }

    [Fact]
    public void It_answers_the_walkthrough_and_keeps_the_run_going()
    {
        using var s = new Scene(walkthroughDone: false);
        var store = s.Host.Store;
        // The key reads as 0 until the walkthrough is completed, so this waits for the autoplayer
        // to get through it.
        s.Host.RunUntil(() => store.GetInt(TutorialManager.IS_TUTORIAL_COMPLETED_KEY, 0) != 0, 60 * 120);
        // No run may have ended on the way: the walkthrough is answered within the first run,
        // which then has to last three more seconds.
        Assert.Empty(s.Runs);
        Assert.True(Scene.Game.m_isGameRunning);
        s.Host.RunSeconds(3);
        Assert.True(Scene.Game.m_isGameRunning);
        Assert.Empty(s.Host.Errors);
    }

    [Fact]
    public void It_lifts_its_finger_and_leaves_the_pause_dialog_to_the_player()
    {
        using var s = new Scene();
        s.Host.RunUntil(() => Scene.Game.m_isGameRunning, 120);
        s.Host.RunSeconds(2);
        Scene.Game.PauseGame();
        // Time enough for the autoplayer to act on the dialog if it were going to; the scale of 0
        // checked below shows that the game is still paused.
        s.Host.RunSeconds(3);

        Assert.NotNull(s.Dialog<PauseGameDialog>());
        Assert.False(s.Host.Engine.Touches.IsDown(Autoplayer.FingerId));
        Assert.Equal(0f, Time.TimeScale);
        Assert.Empty(s.Runs);
    }
}
