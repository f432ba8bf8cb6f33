/*
 * Checks how a game over reaches the embedded leaderboard client and how the boards are shown over
 * the game-over dialog. Scene builds a small hand-made scene over a recording store, and its
 * EndRun puts a result into the game manager and triggers the game over without playing. The tests
 * then read the store's written keys, the log lines and the drawn texts. The last test uses the
 * real game scene instead and plays three runs to their end.
 */
using Plankfall.Game;

namespace Plankfall.Tests.Game.Control;

public class LeaderboardTests
{
    private const string ResultLine = "(Quorvantide) Leaderboard update success: ";

    /// <summary>
    /// The game manager with its game-over dialog, the leaderboard overlay and the embedded client
    /// over a store that records its writes; <paramref name="refuseSignIn"/> makes the store fail
    /// the client's sign-in, so the player stays signed out. The manager has signed in (or failed
    /// to) when the constructor returns.
    /// </summary>
    private sealed class Scene : IDisposable
    {
        /// <summary>
        /// The refusal is set on the store before the host is built, because sign-in happens while
        /// the scene starts up; set later, it would come after the player had signed in.
        /// </summary>
        public Scene(bool refuseSignIn = false)
        {
            Store = new RecordingStore { RefusesPlayers = refuseSignIn };
            Host = new HeadlessHost(Store, registerScenes: e => e.Scenes.Register("Leaderboards", Build));
            Host.LoadScene("Leaderboards");
            Host.Frames(2);
        }

        public HeadlessHost Host { get; }
        public RecordingStore Store { get; }
        public GameManager Game { get; private set; } = null!;
        public LeaderboardOverlay Overlay { get; private set; } = null!;
        public LocalGameServices Services => (LocalGameServices)Host.Engine.GameServices;

        public IEnumerable<string> Infos => Host.LogCapture.At(LogLevel.Info);

        /// <summary>
        /// Ends a run with a chosen result: the score and the lowest point are written straight
        /// into the manager, after StartGame so that starting cannot overwrite them, and before
        /// TriggerGameOver, which reports them. The step lets the dialog come up before it is
        /// looked for.
        /// </summary>
        public GameOverDialog EndRun(int score, float lowestY)
        {
            Game.StartGame();
            Game.sessionScore = score;
            Game.minPlayerY = lowestY;
            Game.m_isGameRunning = false;
            Game.TriggerGameOver();
            Host.Step();
            // Single throws unless exactly one dialog is open, so a missing or doubled dialog
            // fails here and not in a later check.
            return Host.Engine.Objects.Select(o => o.GetComponent<GameOverDialog>()).Single(d => d is { IsOpen: true })!;
        }

        public void Dispose() => Host.Dispose();

        /// <summary>
        /// Runs when the host loads the scene. The manager's references are filled in within this
        /// same call, so they are in place before a later frame or EndRun uses them.
        /// </summary>
        private void Build()
        {
            new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>().OrthographicSize = 20f;
            var canvas = new GameObject("UICanvas");
            canvas.AddComponent<Canvas>();
            var sound = new GameObject("SoundManager");
            sound.AddComponent<AudioSource>();
            sound.AddComponent<SoundManager>().DefaultButtonClip = new AudioClip("button", new float[32], 44100);
            new GameObject("TutorialManager").AddComponent<TutorialManager>();
            Overlay = LeaderboardOverlay.Build();

            Game = new GameObject("GameManager").AddComponent<GameManager>();
            Game.UICanvas = canvas;
            Game.GameOverDialogPrefab = DialogTemplates.GameOverDialog;
            Game.ScoreboardText = new GameObject("Score", canvas.Transform).AddComponent<Label>();
            Game.leftBoundary = new GameObject("LeftWall");
            Game.rightBoundary = new GameObject("RightWall");
        }
    }

    [Fact]
    public void A_game_over_while_signed_out_sends_nothing_and_logs_nothing()
    {
        using var s = new Scene(refuseSignIn: true);
        Assert.False(s.Game.isConnectedToGooglePlayServices);
        // Start-up may already have written keys. Counting them here and skipping that many later
        // leaves only what the game over wrote.
        int writes = s.Store.Keys.Count;

        s.EndRun(160, -12.34f);

        Assert.DoesNotContain(s.Store.Keys.Skip(writes), k => k.StartsWith("lb_", StringComparison.Ordinal));
        Assert.DoesNotContain(s.Infos, l => l.StartsWith(ResultLine, StringComparison.Ordinal));
        // Being signed out affects just the service: the high score is still kept in the local
        // store.
        Assert.Equal(160, s.Store.GetInt(GameManager.HIGH_SCORE_STORAGE_KEY));
    }

    /// <summary>
    /// The distance is the depth without its sign, times ten, as a whole number: -12.34 gives 123.4
    /// and is sent as 123, and -0.25 gives 2.5 and is sent as 2. The last row shows that a run of
    /// nothing is still reported.
    /// </summary>
    [Theory]
    [InlineData(160, -12.34f, 123)]
    [InlineData(3, -0.25f, 2)]
    [InlineData(0, 0f, 0)]
    public void A_game_over_while_signed_in_sends_the_score_then_the_distance_in_tenths(int score, float lowestY, int tenths)
    {
        using var s = new Scene();
        Assert.True(s.Game.isConnectedToGooglePlayServices);
        int writes = s.Store.Keys.Count;

        s.EndRun(score, lowestY);

        // The client writes several keys for a board; the one ending in _0 holds the value of its
        // first entry. The filtered list keeps the order of writing, which is how the test proves
        // that the score goes before the distance.
        var reports = s.Store.Keys.Skip(writes).Where(k => k.StartsWith("lb_", StringComparison.Ordinal) && k.EndsWith("_0", StringComparison.Ordinal)).ToList();
        Assert.Equal([$"lb_{LeaderboardIds.leaderboard_high_score}_0", $"lb_{LeaderboardIds.leaderboard_maximum_distance}_0"], reports);
        Assert.Equal(score, s.Store.GetInt(reports[0]));
        Assert.Equal(tenths, s.Store.GetInt(reports[1]));
        Assert.Equal([ResultLine + "True", ResultLine + "True"], s.Infos.Where(l => l.StartsWith(ResultLine, StringComparison.Ordinal)));
    }

    [Fact]
    public void The_leaderboards_button_while_signed_out_logs_its_line_and_changes_nothing_else()
    {
        using var s = new Scene(refuseSignIn: true);
        var dialog = s.EndRun(50, -4f);

        s.Host.Press(dialog.LeaderboardsButton!);

        Assert.Contains("Cannot show leaderboard: not authenticated", s.Infos);
        Assert.False(s.Services.IsShowingBoards);
        Assert.False(s.Overlay.IsShown);
        Assert.True(dialog.IsOpen);
        // The game is still stopped behind the dialog: no run is going and time stands still, as
        // before the press.
        Assert.Equal((false, 0f), (s.Game.m_isGameRunning, Time.TimeScale));
    }

    [Fact]
    public void The_leaderboards_button_shows_both_boards_over_the_dialog_until_a_click_closes_them()
    {
        using var s = new Scene();
        var dialog = s.EndRun(160, -12.34f);

        s.Host.Press(dialog.LeaderboardsButton!);
        s.Host.Step();

        Assert.True(s.Overlay.IsShown);
        var texts = s.Host.Engine.RenderList.Texts.ToList();
        Assert.Contains(LeaderboardOverlay.ScoreBoardTitle, texts);
        Assert.Contains(LeaderboardOverlay.DistanceBoardTitle, texts);
        Assert.Contains(s.Services.PlayerName!, texts);
        Assert.Contains("160", texts);
        // The board stores 123 tenths for this run and draws them as 12.3.
        Assert.Contains("12.3", texts);

        // The click lands on the dialog's reset button, but the overlay above it takes it.
        s.Host.Press(dialog.ResetButton!);
        Assert.False(s.Overlay.IsShown);
        Assert.False(s.Services.IsShowingBoards);
        Assert.True(dialog.IsOpen);
        // Had the press reached the reset button, the dialog would have closed and time would run
        // again, so these two checks show that the overlay kept it.
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void Escape_closes_the_boards_before_it_reaches_the_dialog()
    {
        using var s = new Scene();
        var dialog = s.EndRun(10, -1f);
        s.Host.Press(dialog.LeaderboardsButton!);
        s.Host.Step();

        // Asks the interface for its close-role button rather than naming one. With both the
        // overlay and the dialog open, the overlay has to be the one that answers.
        Assert.True(s.Host.Engine.Ui.PressByRole(ButtonRole.Close));
        s.Host.Step();

        Assert.False(s.Overlay.IsShown);
        Assert.True(dialog.IsOpen);
    }

    [Fact]
    public void After_a_few_runs_the_game_over_leaderboards_button_shows_the_players_best_on_both_boards()
    {
        var store = new MemoryStore();
        // Must be stored before the host loads the scene, so that the game starts with the
        // tutorial behind it and a tap begins a run.
        store.SetInt(TutorialManager.IS_TUTORIAL_COMPLETED_KEY, 1);
        using var host = new HeadlessHost(store, registerScenes: PlankfallGame.RegisterScenes);
        host.LoadScene(PlankfallGame.GameScene);
        host.Step();
        var game = GameManager.Singleton!;
        var ball = Plankfall.Game.Player.Singleton!;
        var lower = GameSceneHandles.Current!.LowerGameoverTrigger;
        GameOverDialog? dialog = null;
        var scores = new List<int>();
        var distances = new List<float>();
        // The deepest run is the middle one, so a board that showed the first or the last result
        // instead of the best would fail.
        foreach (float depth in new[] { -5f, -20f, -9f })
        {
            // There is no dialog before the first run. On later passes this closes the previous
            // game over, which has to happen before a tap can start the next run.
            dialog?.ResetGameHandeler();
            host.Step();
            host.Tap(TouchPoints.LeftHalf);
            host.RunUntil(() => game.m_isGameRunning, 5);
            ball.Transform.Position = new Vec3(0f, depth, 0f);
            // This frame lets the manager record the depth before the ball is moved on to the
            // lower trigger, where the run ends.
            host.Step();
            ball.Transform.Position = lower.Transform.Position;
            host.RunUntil(() => Time.TimeScale == 0f, 10);
            scores.Add(game.sessionScore);
            distances.Add(game.GetMaxDistanceTravelled());
            dialog = host.Engine.Objects.Select(o => o.GetComponent<GameOverDialog>()).Single(d => d is { IsOpen: true })!;
        }

        host.Press(dialog!.LeaderboardsButton!);
        host.Step();

        var services = (LocalGameServices)host.Engine.GameServices;
        var boards = services.Boards.ToDictionary(b => b.BoardId);
        var best = Assert.Single(boards[LeaderboardIds.leaderboard_high_score].Entries);
        Assert.Equal((services.PlayerName, (long)scores.Max(), true), (best.Player, best.Value, best.IsLocalPlayer));
        // The board holds tenths, so the greatest distance is multiplied by ten and rounded before
        // the comparison.
        Assert.Equal((long)MathF.Round(distances.Max() * 10f), Assert.Single(boards[LeaderboardIds.leaderboard_maximum_distance].Entries).Value);
        // The store has counted all three reports, although the board lists a single entry with
        // the player's best.
        Assert.Equal(3, store.GetInt($"lb_{LeaderboardIds.leaderboard_high_score}_count"));
        var texts = host.Engine.RenderList.Texts.ToList();
        Assert.Contains(scores.Max().ToString(System.Globalization.CultureInfo.InvariantCulture), texts);
        Assert.Contains(LeaderboardOverlay.DistanceBoardTitle, texts);

        // One player's boards make a small card that still holds every line it shows.
        var screen = host.Engine.Objects.Single(o => o.Name == "LeaderboardScreen").Transform;
        var panel = screen.Find("Panel")!.GameObject.GetComponent<ImageWidget>()!;
        Assert.InRange(panel.Size.y, 500f, 700f);
        float top = panel.Transform.Position.y + panel.Size.y / 2f, bottom = panel.Transform.Position.y - panel.Size.y / 2f;
        var labels = new List<Label>();
        screen.GameObject.GetComponentsInChildren(labels);
        // Labels are placed by their middle, so each must lie at least half its font size inside
        // the panel's edges. Empty labels draw nothing and are left out.
        foreach (var label in labels.Where(l => l.Text.Length > 0))
        {
            Assert.InRange(label.Transform.Position.y, bottom + label.FontSize / 2f, top - label.FontSize / 2f);
        }
    }
}
