/*
 * Plays the real game scene in a headless host and checks how the theatre is reached from it and
 * that a visit leaves the game as it was. Launch sets up the game, collects finished runs in Runs
 * and requests for the theatre in Knocks; a knock is only recorded, so a test that wants a theatre
 * builds one itself. The last test plays two launches with the same seed and touches, one with a
 * visit to the theatre, and compares the bytes of what follows.
 */
using Plankfall.Game;
using Plankfall.Tests.Doubles;

namespace Plankfall.Tests.Game.Theatre;

/// <summary>The theatre opened from the game: by which buttons and keys, and what it leaves of the player's game.</summary>
public sealed class TheatreDoorTests : IDisposable
{
    /// <summary>
    /// Holds the shelf's files. The test framework makes a new instance for each case, so cases do
    /// not share a folder.
    /// </summary>
    private readonly string dataDir = Directory.CreateTempSubdirectory("plankfall-theatre-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    /// <summary>A launch with the walkthrough done, a theatre door that records each knock, and its runs kept.</summary>
    private sealed class Launch : IDisposable
    {
        /// <summary>
        /// The order matters: the completed flag is stored before the host starts, and the recorder
        /// and the door are hooked up before the scene loads, so that no run or knock is missed.
        /// The fixed seed is what lets two launches be compared.
        /// </summary>
        public Launch()
        {
            Store.SetInt(TutorialManager.IS_TUTORIAL_COMPLETED_KEY, 1);
            Host = new HeadlessHost(Store, randomSeed: 21, registerScenes: PlankfallGame.RegisterScenes);
            Host.Engine.Recorder.RunRecorded += Runs.Add;
            TheatreDoor.Install(Host.Engine, Knocks.Add);
            Host.LoadScene(PlankfallGame.GameScene);
            Host.Frames(3);
        }

        public RecordingStore Store { get; } = new();
        public HeadlessHost Host { get; }
        public List<TheatreShow> Knocks { get; } = [];
        public List<Replay> Runs { get; } = [];
        public GameManager Game => GameManager.Singleton!;

        /// <summary>
        /// Throws unless exactly one game-over dialog is open, so call it only once a run has
        /// ended.
        /// </summary>
        public GameOverDialog Dialog => Host.Engine.Objects.Select(o => o.GetComponent<GameOverDialog>()).Single(d => d is { IsOpen: true })!;

        public Button ReplaysFace => MenuManager.Singleton!.ReplaysButton!;

        /// <summary>Starts a run, steers it left then right, and lets it end by itself.</summary>
        public void PlayRun()
        {
            Host.Tap(new Vec2(270f, 700f));
            Host.RunUntil(() => Game.m_isGameRunning, 5);
            // A time scale of 0 is taken as the end of the run. The frame limit stops the loop
            // should a run not end.
            for (int frame = 0; Time.TimeScale != 0f && frame < 100_000; frame++)
            {
                // Steering depends on the frame number alone, so repeated runs get the same
                // touches. In each 180 frames the left half is held from 0 to 45 and the right
                // half from 90 to 135.
                if (frame % 90 == 0) Host.TouchDown(frame % 180 == 0 ? TouchPoints.LeftHalf : TouchPoints.RightHalf, finger: 3);
                if (frame % 90 == 45) Host.TouchUp(finger: 3);
                Host.Step();
            }
            // The run can end while the finger is down; lifting it keeps the touch from reaching
            // into the dialog or the next run.
            Host.TouchUp(finger: 3);
            Host.Step();
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The test reads these words: the beginning picks the screen and a closing "key" picks the
    /// keyboard, so a new entry has to keep to that pattern.
    /// </summary>
    public static TheoryData<string> Doors => new() { "start screen's face", "start screen's key", "game over's button", "game over's key" };

    [Theory]
    [MemberData(nameof(Doors))]
    public void The_theatre_opens_on_the_players_runs_from_the_start_screen_and_the_game_over_by_button_and_by_key(string door)
    {
        using var launch = new Launch();
        if (door.StartsWith("game over", StringComparison.Ordinal)) launch.PlayRun();
        if (door.EndsWith("key", StringComparison.Ordinal))
        {
            launch.Host.Engine.Devices.KeyDown(Key.R);
            launch.Host.Step();
            launch.Host.Engine.Devices.KeyUp(Key.R);
            launch.Host.Step();
        }
        else launch.Host.Press(door.StartsWith("start", StringComparison.Ordinal) ? launch.ReplaysFace : launch.Dialog.ReplaysButton!);
        // One knock for press and release together, and with the shared OwnRuns show itself, not a
        // run of its own.
        Assert.Same(TheatreShow.OwnRuns, Assert.Single(launch.Knocks));
    }

    [Fact]
    public void No_door_opens_during_a_run_and_a_run_whose_start_screen_opened_the_theatre_still_verifies()
    {
        using var launch = new Launch();
        // The first knock, made on the start screen. It has to leave the run that follows
        // verifiable.
        launch.Host.Press(launch.ReplaysFace);
        launch.Host.Tap(new Vec2(270f, 700f));
        launch.Host.RunUntil(() => launch.Game.m_isGameRunning, 5);
        Assert.False(launch.ReplaysFace.GameObject.ActiveInHierarchy);
        launch.Host.Engine.Devices.KeyDown(Key.R);
        launch.Host.Frames(2);
        // Still the one knock from the start screen: R during the run added none.
        Assert.Single(launch.Knocks);
        launch.PlayRun();
        var run = Assert.Single(launch.Runs);
        // Verifies from the written bytes, so the recording has to hold up after being saved as
        // well as in memory.
        var result = ReplayVerifier.Verify(ReplayFormat.Write(run));
        Assert.True(result.Verified, result.Reason);
    }

    [Fact]
    public void After_the_theatre_the_game_plays_exactly_as_in_a_launch_where_it_never_opened_and_the_store_is_not_written()
    {
        // Plays a run, visits the theatre or waits two frames, then resets and plays again. It
        // returns the second run's bytes followed by the stored values, four bytes for each key.
        byte[] NextRun(bool watch)
        {
            using var launch = new Launch();
            launch.PlayRun();
            if (watch)
            {
                launch.Host.Press(launch.Dialog.ReplaysButton!);
                int writes = launch.Store.Keys.Count;
                using (var shelf = new ReplayShelf(dataDir, TimeProvider.System, []))
                {
                    shelf.Keep(launch.Runs[0]);
                    using var theatre = new Plankfall.Game.Theatre(Assert.Single(launch.Knocks), shelf, "Ada", new SilentAudioOutput(), []);
                    // Into the list's first run, a few seconds of it at double speed, a seek, and out again.
                    foreach (var key in new[] { Key.Enter, Key.Digit2, Key.Right, Key.Escape, Key.Escape })
                    {
                        // Each key is held for 30 steps, half a second of the window's time. The
                        // first Escape leaves the run for the list, the second closes the theatre.
                        theatre.Screen.Devices.KeyDown(key);
                        for (int i = 0; i < 30; i++) theatre.Step(1f / 60f);
                        theatre.Screen.Devices.KeyUp(key);
                        // Asked only after Enter, while a run is sure to be on the stage.
                        if (key == Key.Enter) Assert.Equal(launch.Runs[0].Header.Score, theatre.Reel!.Header.Score);
                    }
                    Assert.True(theatre.IsClosed);
                }
                Assert.Equal(writes, launch.Store.Keys.Count);
            }
            else launch.Host.Frames(2);
            // The theatre's screen runs in an engine of its own, so the launch's engine is made
            // current again before its dialog is pressed.
            launch.Host.Engine.MakeCurrent();
            launch.Host.Press(launch.Dialog.ResetButton!);
            launch.PlayRun();
            Assert.Equal(2, launch.Runs.Count);
            return [.. ReplayFormat.Write(launch.Runs[1]), .. launch.Store.Keys.SelectMany(k => BitConverter.GetBytes(launch.Store.GetInt(k)))];
        }

        // Any difference in the second run's recording or in a stored value shows up here as
        // differing bytes.
        Assert.Equal(NextRun(watch: false), NextRun(watch: true));
    }
}
