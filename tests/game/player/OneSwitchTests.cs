/*
 * Checks one-switch steering from both ends: a complete run by the autoplayer, and the walkthrough
 * answered by key presses. The first test samples the steering side every frame, keeps the
 * recorded run and verifies it after the session has closed. The second reads the side after each
 * press, so its steps depend on the order of the presses before them.
 */
using Plankfall.Game;

namespace Plankfall.Tests.Game.Player;

/// <summary>One-switch play: each press flips the steering side, the walkthrough asks for the switch, and the runs are ordinary, verified runs.</summary>
public sealed class OneSwitchTests
{
    [Theory]
    [InlineData(OneSwitchMode.Space)]
    [InlineData(OneSwitchMode.Click)]
    [InlineData(OneSwitchMode.PadA)]
    public void A_whole_run_with_the_autoplayers_steering_folded_to_one_switch_ranks_as_ordinary_and_its_replay_verifies(OneSwitchMode mode)
    {
        Replay? recorded = null;
        int flips = 0;
        float lastSide = 0f;
        using (var session = new AutoplaySession(5, [new CaptureLogSink()], settings: s => s.OneSwitch = mode))
        {
            // The setting tells the game which switch to heed, and this tells the autoplayer which
            // one to press; the two must agree.
            session.Autoplayer.Switch = mode;
            session.Engine.Recorder.RunRecorded += r => recorded ??= r;
            session.RunUntil(() =>
            {
                float side = Plankfall.Game.Player.Singleton?.GetComponent<PlayerInput>()?.GetTouchInput() ?? 0f;
                // Counts arrivals at a side and leaves out returns to neutral: the samples 0, -1,
                // -1, 1 give two flips. Before the player exists the side reads as 0.
                if (side != lastSide && side != 0f) flips++;
                lastSide = side;
                return recorded is not null;
            }, 200_000);
            // Read while the session is still open; one entry in the ordinary high score list
            // shows that the run was ranked like any other.
            Assert.Equal(1, session.Engine.Store.GetInt("lb_plankfall_high_score_count", 0));
        }
        Assert.NotNull(recorded);
        // The replay carries the switch mode among its starting values, so that it can be played
        // back under the same steering.
        Assert.Equal((int)mode, recorded.Header.StartValue(GameSettings.OneSwitchKey));
        Assert.True(flips > 3, $"{flips} flips");
        // No finger is ever moved across: every change of side was one press.
        Assert.DoesNotContain(Enumerable.Range(0, recorded.InputCount), i => recorded.Input(i).Kind == InputKind.TouchMove);
        var result = ReplayVerifier.Verify(ReplayFormat.Write(recorded));
        Assert.True(result.Verified, result.Reason);
        Assert.Equal(recorded.Header.Score, result.Score);
    }

    [Fact]
    public void The_walkthroughs_side_steps_ask_for_the_switch_and_each_press_flips_once_however_long_it_is_held_while_escape_keeps_pausing()
    {
        var store = new MemoryStore();
        new GameSettings(store).OneSwitch = OneSwitchMode.Space;
        using var host = new HeadlessHost(store, registerScenes: PlankfallGame.RegisterScenes);
        host.LoadScene(PlankfallGame.GameScene);
        host.Step();
        var tutorial = TutorialManager.Singleton!;
        var input = Plankfall.Game.Player.Singleton!.GetComponent<PlayerInput>()!;
        // Waits up to 600 frames for the walkthrough's next dialog. Call it after the previous
        // dialog has closed, or it returns that one again.
        GenericInfoDialog Step()
        {
            host.RunUntil(() => tutorial.infoDialog is { IsOpen: true }, 600);
            return tutorial.infoDialog!;
        }
        // The two frames after the release let the game take in the key going up before the next
        // press.
        void Space(double heldSeconds)
        {
            host.Engine.Devices.KeyDown(Key.Space);
            host.RunSeconds(heldSeconds);
            host.Engine.Devices.KeyUp(Key.Space);
            host.Frames(2);
        }

        // Space answers the welcome as it always does: it starts the run, steering nowhere yet.
        Step();
        Space(0.1);
        Assert.True(GameManager.Singleton!.m_isGameRunning);
        Assert.Equal(0f, input.GetTouchInput());

        var left = Step();
        Assert.StartsWith("Press Space\nto roll the ball left", left.text!.Text);
        // Held for a full second, the key still counts as one press: the side goes from 0 to -1
        // and stays there. The short press later turns it to 1.
        Space(1.0);
        Assert.False(left.IsOpen);
        Assert.Equal(-1f, input.GetTouchInput());

        var right = Step();
        Assert.Contains("again", right.text!.Text);
        Space(0.05);
        Assert.False(right.IsOpen);
        Assert.Equal(1f, input.GetTouchInput());

        host.Engine.Devices.KeyDown(Key.Escape);
        host.Engine.Devices.KeyUp(Key.Escape);
        host.Frames(3);
        Assert.Contains(host.Engine.Objects, o => o.GetComponent<PauseGameDialog>() is { IsOpen: true });
        // In the pause dialog Space presses its button, never the steering.
        Space(0.05);
        // Still 1 from the last steering press; had the dialog's Space reached the steering, it
        // would be -1.
        Assert.Equal(1f, input.GetTouchInput());
        Assert.True(GameManager.Singleton!.m_isGameRunning);
        Assert.Empty(host.Errors);
    }
}
