/*
 * Plays the registered game scene without a window and checks the course of a run: waiting, first
 * touch, pause, game over, reset and shutdown. A test builds a Scene, calls Start when it needs a
 * run, then moves the ball or presses dialog buttons and steps the host so that contacts and
 * callbacks take place. The manager, level and ball are reached through static singletons, so they
 * belong to whichever scene was loaded last, and a test disposes its Scene when done. Tests about
 * saving pass in their own store, which outlives the scene and can be read afterwards.
 */
using Plankfall.Game;

namespace Plankfall.Tests.Game.Control;

public class GameFlowTests
{
    private static readonly Vec2 LeftHalf = TouchPoints.LeftHalf;

    /// <summary>The real game scene, past its first frame.</summary>
    private sealed class Scene : IDisposable
    {
        public Scene(IKeyValueStore? store = null)
        {
            // A player past the walkthrough, so no tutorial step halts the game under the test.
            store ??= new MemoryStore();
            // Written before the scene loads, so the flag is already there when the scene first
            // looks for it. A store passed in by a test gets it too.
            store.SetInt(TutorialManager.IS_TUTORIAL_COMPLETED_KEY, 1);
            Host = new HeadlessHost(store: store, registerScenes: PlankfallGame.RegisterScenes);
            Host.LoadScene(PlankfallGame.GameScene);
            Host.Step();
        }

        public HeadlessHost Host { get; }
        public static GameManager Game => GameManager.Singleton!;
        public static LevelGenerator Level => LevelGenerator.Singleton!;
        public static Plankfall.Game.Player Ball => Plankfall.Game.Player.Singleton!;
        public static CameraController View => Camera.Main!.GetComponent<CameraController>()!;
        public GameObject Hint => GameSceneHandles.Current!.ControlsHint;

        /// <summary>
        /// Gives null when no such dialog is open and throws when there are two, so a dialog opened
        /// twice fails the test. The Exists check passes over objects already destroyed.
        /// </summary>
        public T? Dialog<T>() where T : Component =>
            Host.Engine.Objects.Select(o => o.GetComponent<T>()).SingleOrDefault(d => d is not null && d.GameObject.Exists);

        public void Start()
        {
            // The left half matters: the touch that starts the run also steers, so the ball sets
            // off to the left.
            Host.Tap(LeftHalf);
            Host.RunUntil(() => Game.m_isGameRunning, 5);
        }

        /// <summary>Puts the ball into the lower game-over trigger and lets the contact happen.</summary>
        public void LoseTheRun()
        {
            // The trigger's position is read at this moment, after the run may have moved the
            // view. Zero time scale is the sign that the game over has gone through to its halt.
            Ball.Transform.Position = GameSceneHandles.Current!.LowerGameoverTrigger.Transform.Position;
            Host.RunUntil(() => Time.TimeScale == 0f, 5);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_scene_waits_with_the_hint_shown_and_the_view_still_until_the_first_touch_starts_a_run()
    {
        using var s = new Scene();
        float cameraY = Scene.View.Transform.Position.y;
        s.Host.RunSeconds(2);
        Assert.False(Scene.Game.m_isGameRunning);
        Assert.True(Scene.Game.m_inputActive);
        Assert.True(s.Hint.ActiveSelf);
        // Exact equality on purpose: the view may not creep at all while the game waits. The
        // ball's height below is compared to one decimal only.
        Assert.Equal(cameraY, Scene.View.Transform.Position.y);
        Assert.Equal(GameSceneBuilder.BallStart.y, Scene.Ball.GetPlayerYPosition(), 1);

        s.Start();
        Assert.False(s.Hint.ActiveSelf);
        Assert.True(Scene.Game.isSaveLocalDataPending);
        s.Host.RunSeconds(1);
        Assert.True(Scene.View.Transform.Position.y < cameraY);
        // Negative because Start tapped the left half.
        Assert.True(Scene.Ball.rb!.Velocity.x < 0f);
        Assert.Empty(s.Host.Errors);
    }

    [Fact]
    public void A_pause_of_thirty_seconds_leaves_every_powerup_the_time_it_had_and_the_run_goes_on()
    {
        using var s = new Scene();
        s.Start();
        var powerups = Scene.Level.InGamePowerups;
        Assert.NotEmpty(powerups);
        // Expiry times are whole seconds. Starting within the first tenth of a second keeps the
        // clock from ticking over between the two readings of the time left, which would make them
        // differ by one.
        s.Host.RunUntil(() => s.Host.Clock.GetUtcNow().Millisecond < 100);
        // Seven seconds is shorter than the pause. Were the expiry not moved along, the powerup
        // would come out of the pause at 7 - 30 = -23 seconds.
        powerups[0]!.m_expiryTime = TimeManager.Now + 7;
        var left = powerups.Select(p => p!.m_expiryTime - TimeManager.Now).ToList();

        Scene.Game.PauseGame();
        var dialog = s.Dialog<PauseGameDialog>()!;
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(Scene.Game.m_inputActive);
        // Moves the wall clock without playing any frames, as a real pause would look to the
        // powerups.
        s.Host.AdvanceWallClock(30);
        s.Host.Press(dialog.okButton!);

        Assert.Equal(left, powerups.Select(p => p!.m_expiryTime - TimeManager.Now));
        Assert.True(Scene.Game.m_isGameRunning);
        Assert.Equal(1f, Time.TimeScale);
        // The dialog is looked for only after a step, which lets its removal take effect.
        s.Host.Step();
        Assert.Null(s.Dialog<PauseGameDialog>());
        Assert.Equal(2, s.Host.Audio.Names.Count(n => n == "button"));
    }

    [Fact]
    public void A_pause_before_the_first_touch_resumes_to_waiting_with_time_running()
    {
        using var s = new Scene();
        Scene.Game.PauseGame();
        Assert.Equal("Game Paused!", s.Dialog<PauseGameDialog>()!.text!.Text);
        s.Host.Press(s.Dialog<PauseGameDialog>()!.okButton!);
        // Resuming goes back to the state before the pause; it does not start a run by itself.
        Assert.False(Scene.Game.m_isGameRunning);
        Assert.True(Scene.Game.m_inputActive);
        Assert.Equal(1f, Time.TimeScale);
        // The hint stays hidden after the pause, although the game is still waiting for its first
        // touch.
        Assert.False(s.Hint.ActiveSelf);

        s.Start();
        Assert.True(Scene.Game.m_isGameRunning);
    }

    [Fact]
    public void Game_over_sounds_then_reports_then_opens_the_dialog_then_halts_and_saves_once()
    {
        var store = new OrderRecordingStore();
        using (var s = new Scene(store))
        {
            // Watch needs the host, which exists only once the Scene is built. The writes read
            // below carry what was true at that moment: clips played, dialog open or not, and time
            // scale.
            store.Watch(s.Host);
            s.Start();
            // Off the middle, where this level has a plank at that depth that would hold the ball above it.
            Scene.Ball.Transform.Position = new Vec3(-8f, -12.34f, 0f);
            // One step lets the manager take in this depth before the ball is moved to the
            // trigger.
            s.Host.Step();
            Scene.Game.sessionCoinCount = 4;
            s.LoseTheRun();
            var game = Scene.Game;

            // First is enough for the reports, as a board may write several keys. Single for the
            // best score also proves that it was saved just once.
            var scoreReport = store.Writes.First(w => w.Key.StartsWith("lb_" + LeaderboardIds.leaderboard_high_score));
            var distanceReport = store.Writes.First(w => w.Key.StartsWith("lb_" + LeaderboardIds.leaderboard_maximum_distance));
            var best = store.Writes.Single(w => w.Key == GameManager.HIGH_SCORE_STORAGE_KEY);
            Assert.True(scoreReport.Index < distanceReport.Index && distanceReport.Index < best.Index);
            // Sounds is the number of clips played when the report was written, so the clip at
            // Sounds - 1 is the latest one: the game-over sound came before the report.
            Assert.Equal("game_over", s.Host.Audio.Played[scoreReport.Sounds - 1].Clip.Name);
            // The report saw no dialog and running time, the save saw an open dialog and stopped
            // time. Together with the order of the writes this fixes the whole sequence.
            Assert.Equal((false, 1f), (scoreReport.DialogOpen, scoreReport.TimeScale));
            Assert.Equal((true, 0f), (best.DialogOpen, best.TimeScale));
            Assert.Equal(game.sessionScore, best.Value);

            Assert.Equal(game.sessionScore.ToString(), s.Dialog<GameOverDialog>()!.ScoreText!.Text);
            Assert.False(game.m_isGameRunning);
            Assert.False(game.m_inputActive);
            Assert.Equal(4, store.GetInt(GameManager.COIN_COUNT_STORAGE_KEY));
            // At least, not exactly, because the trigger may lie deeper than the 12.34 units set
            // above.
            Assert.True(game.GetMaxDistanceTravelled() >= 12.3f);
            // The board holds whole tenths of a unit, so a distance of 12.3 is ranked as 123.
            Assert.Contains((long)MathF.Round(game.GetMaxDistanceTravelled() * 10f), store.Ranks(LeaderboardIds.leaderboard_maximum_distance));
        }
        // Read again after the scene is gone: if shutdown banked the session's coins a second
        // time, this would be 8.
        Assert.Equal(4, store.GetInt(GameManager.COIN_COUNT_STORAGE_KEY));
    }

    [Fact]
    public void Ending_the_application_mid_run_saves_that_run()
    {
        var store = new MemoryStore();
        using (var s = new Scene(store))
        {
            s.Start();
            Scene.Game.sessionCoinCount = 6;
            // Three units down at thirteen points each make the 39 checked below. The ball can
            // fall a little further during the step, hence "at least".
            Scene.Ball.Transform.Position = new Vec3(Scene.Ball.Transform.Position.x, -3f, 0f);
            s.Host.Step();
        }
        // Leaving the using block is what ends the application here; no game over has happened
        // before it.
        Assert.Equal(6, store.GetInt(GameManager.COIN_COUNT_STORAGE_KEY));
        Assert.True(store.GetInt(GameManager.HIGH_SCORE_STORAGE_KEY) >= 39);
    }

    [Fact]
    public void The_reset_button_after_game_over_gives_a_fresh_waiting_run_that_the_next_touch_starts()
    {
        using var s = new Scene();
        var startCamera = Scene.View.Transform.Position;
        s.Start();
        s.Host.RunSeconds(2);
        // Gives the run some coins, so the zero after the reset shows that they were cleared.
        Scene.Game.sessionCoinCount = 3;
        s.LoseTheRun();
        // Emptied just before the press, so the two clips found below come from the reset alone.
        s.Host.Audio.Clear();

        s.Host.Press(s.Dialog<GameOverDialog>()!.ResetButton!);
        s.Host.Step();
        var game = Scene.Game;
        Assert.Equal((0, 0), (game.sessionScore, game.sessionCoinCount));
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(game.m_inputActive);
        Assert.False(game.m_isGameRunning);
        Assert.True(game.m_isGameTouchesEnabled);
        Assert.Null(s.Dialog<GameOverDialog>());
        Assert.True(s.Hint.ActiveSelf);
        Assert.Equal(["button", "button"], s.Host.Audio.Names);
        Assert.Equal(startCamera, Scene.View.Transform.Position);
        Assert.Equal(GameSceneBuilder.BallStart.y, Scene.Ball.GetPlayerYPosition(), 1);

        s.Start();
        Assert.True(game.m_isGameRunning);
    }

    [Fact]
    public void Halting_with_the_defaults_stops_the_run_and_input_but_not_time_or_the_view()
    {
        using var s = new Scene();
        s.Start();
        Scene.Game.HaltGame();
        Assert.Equal((false, false, 1f), (Scene.Game.m_isGameRunning, Scene.Game.m_inputActive, Time.TimeScale));
        Assert.True(Scene.View.isCameraReady);

        // The game is already halted here, and the second call must still stop the view.
        Scene.Game.HaltGame(haltCamera: true);
        Assert.False(Scene.View.isCameraReady);
    }

    [Fact]
    public void A_pause_template_without_its_dialog_does_not_halt_the_game()
    {
        using var s = new Scene();
        s.Start();
        // This template builds a bare object, so the manager finds no dialog on it after creating
        // it. It must then report the error, remove the object and leave the run going.
        Scene.Game.PauseGameDialogPrefab = new Prefab("Broken", _ => new GameObject("Broken"));
        Scene.Game.PauseGame();
        s.Host.Step();
        Assert.True(Scene.Game.m_isGameRunning);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Contains("GameManager: the pause dialog template has no PauseGameDialog; the game is not paused", s.Host.Errors);
        Assert.DoesNotContain(s.Host.Engine.Objects, o => o.Name == "Broken");
    }

    [Fact]
    public void Kept_powerup_times_are_applied_only_as_far_as_both_lists_reach()
    {
        using var s = new Scene();
        var powerups = Scene.Level.InGamePowerups;
        // Powerups are rare; make sure the level holds at least two whatever the draws gave.
        while (powerups.Count < 2) powerups.Add(GameObject.Instantiate(Scene.Level.ScoreBoostPowerupPrefab!).GetComponent<Powerup>());
        long[] before = [.. powerups.Select(p => p!.m_expiryTime)];
        // One kept time against two or more powerups: the first gets 100 seconds from now, the
        // others keep what they had. The warning counts the single kept time.
        Scene.Game.DecacheActivePowerups([100L]);
        Assert.Equal(TimeManager.Now + 100, powerups[0]!.m_expiryTime);
        Assert.Equal(before.Skip(1), powerups.Skip(1).Select(p => p!.m_expiryTime));
        Assert.Contains(s.Host.Warnings, w => w.StartsWith("GameManager: 1 powerup times were kept"));
    }
}
