/*
 * Checks the walkthrough's step machine: when a step dialog opens, what it halts, which touch ends
 * it and when completion is stored. TutorialFixture builds a small scene around TutorialManager
 * and GameManager and has run one frame by the time a test gets it, with no step dialog open yet.
 * A test then usually calls WaitForDialog, sends taps through the host, and compares
 * currentStepNumber, the stored flag, the game's run and input flags and Time.TimeScale. Finishing
 * a step raises currentStepNumber by one, and finishing the last one stores the flag.
 */
using Plankfall.Game;

namespace Plankfall.Tests.Game.Tutorial;

public class TutorialManagerTests
{
    private static readonly Vec2 Middle = TouchPoints.Centre;

    /// <summary>
    /// The defaults describe a step that halts the game, so tests of captions without input pass
    /// swallow: false.
    /// </summary>
    private static TutorialStep Step(TutorialStepType type, int wait = 1, string text = "step", bool swallow = true) =>
        new(type, text, swallow, wait);

    private static TutorialStep[] One(TutorialStepType type) => [Step(type)];

    /// <summary>
    /// A missing key counts as 0, and any other value, even -3, counts as completed. Two seconds
    /// are enough for the dialog to open, so its absence in the completed cases means that the
    /// walkthrough did not start.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(-3, false)]
    public void The_walkthrough_starts_with_the_scene_only_while_the_stored_flag_is_0(int? stored, bool runs)
    {
        using var f = new TutorialFixture(One(TutorialStepType.TST_ANYWHERE_INPUT), stored);
        f.Host.RunSeconds(2);

        Assert.Equal(!runs, f.Tutorial.isTutorialCompleted);
        Assert.Equal(runs, f.Dialog is { IsOpen: true });
        Assert.Equal(runs, f.Tutorial.IsTutorialBlocked());
        Assert.Equal(runs ? 0f : 1f, Time.TimeScale);
    }

    [Fact]
    public void Each_waiting_step_halts_the_game_until_its_touch_and_the_flag_is_stored_when_the_last_is_done()
    {
        using var f = new TutorialFixture(
        [
            Step(TutorialStepType.TST_ANYWHERE_INPUT, text: "Lets get you started \n(Tap to continue)"),
            Step(TutorialStepType.TST_LEFT_INPUT, wait: 2, text: "left"),
        ]);
        var first = f.WaitForDialog();
        f.Host.Step();
        Assert.Contains("Lets get you started \n(Tap to continue)", f.Host.Engine.RenderList.Texts);
        // The tuple holds run, input and time scale. An anywhere step turns input off as well as
        // stopping time, and before the first touch no run has begun.
        Assert.Equal((false, false, 0f), (f.Game.m_isGameRunning, f.Game.m_inputActive, Time.TimeScale));
        Assert.False(f.Game.m_isGameTouchesEnabled);

        // Three more seconds must not close the dialog: a waiting step has no timeout.
        f.Host.RunSeconds(3);
        Assert.True(first.IsOpen);
        f.Host.Tap(Middle);
        Assert.False(first.GameObject.Exists);
        Assert.Equal((true, true, 1f), (f.Game.m_isGameRunning, f.Game.m_inputActive, Time.TimeScale));
        Assert.True(f.Game.m_isGameTouchesEnabled);
        Assert.False(f.StoredCompleted);

        var second = f.WaitForDialog(3);
        Assert.Equal("left", second.text!.Text);
        // A left step stops the run and time but leaves input on, because the touch that answers
        // it also steers the ball.
        Assert.Equal((false, true, 0f), (f.Game.m_isGameRunning, f.Game.m_inputActive, Time.TimeScale));
        f.Host.Tap(new Vec2(100f, 700f));

        Assert.True(f.StoredCompleted);
        Assert.Equal(2, f.Tutorial.currentStepNumber);
        Assert.True(f.Game.m_isGameRunning);
        // After the last step no further dialog may open, so the test runs on well past the wait
        // before a step.
        f.Host.RunSeconds(3);
        Assert.Null(f.Dialog);
        Assert.DoesNotContain(f.Host.Errors, e => e.StartsWith("TutorialManager", StringComparison.Ordinal));
    }

    /// <summary>
    /// The split falls at x = 540: column 539 is the last one on the left, and 540 itself belongs
    /// to the right. A touch on the wrong side leaves the dialog open, the step number at 0 and
    /// time stopped.
    /// </summary>
    [Theory]
    [InlineData(TutorialStepType.TST_LEFT_INPUT, 539f, true)]
    [InlineData(TutorialStepType.TST_LEFT_INPUT, 540f, false)]
    [InlineData(TutorialStepType.TST_RIGHT_INPUT, 540f, true)]
    [InlineData(TutorialStepType.TST_RIGHT_INPUT, 539f, false)]
    [InlineData(TutorialStepType.TST_ANYWHERE_INPUT, 1079f, true)]
    public void A_left_step_takes_touches_left_of_the_middle_column_and_a_right_step_the_rest(TutorialStepType type, float x, bool completes)
    {
        using var f = new TutorialFixture(One(type));
        var dialog = f.WaitForDialog();

        f.Host.Tap(new Vec2(x, 300f));

        Assert.Equal(completes, !dialog.GameObject.Exists);
        Assert.Equal(completes ? 1 : 0, f.Tutorial.currentStepNumber);
        Assert.Equal(completes ? 1f : 0f, Time.TimeScale);
    }

    [Fact]
    public void A_touch_while_no_step_dialog_is_shown_is_ignored()
    {
        using var f = new TutorialFixture(One(TutorialStepType.TST_ANYWHERE_INPUT));

        // The touch goes straight to HandleTouch because the first dialog has not opened yet after
        // the fixture's single frame. It must neither finish the step in advance nor start a run.
        f.Tutorial.HandleTouch(new Touch(0, Middle, default, TouchPhase.Began));

        Assert.Equal(0, f.Tutorial.currentStepNumber);
        Assert.Equal((false, 1f), (f.Game.m_isGameRunning, Time.TimeScale));
        Assert.False(f.StoredCompleted);
    }

    /// <summary>
    /// Kinds are passed as numbers so that 4, which names no step type, can be tried too; it is
    /// treated like an anywhere step and blocks input.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void Only_a_touch_anywhere_and_unknown_kinds_take_the_steering_away(int kind, bool blocks)
    {
        using var f = new TutorialFixture(null);
        Assert.Equal(blocks, f.Tutorial.DoesNeedToBlockUserInput((TutorialStepType)kind));
    }

    [Fact]
    public void Completing_a_step_shown_before_the_first_touch_begins_the_run_with_its_save_pending_and_the_hint_hidden()
    {
        using var f = new TutorialFixture(One(TutorialStepType.TST_RIGHT_INPUT));
        f.WaitForDialog();
        // The step's box speaks for the hint while it shows, so the two never compete.
        Assert.False(f.Hint.ActiveSelf);
        Assert.False(f.Game.m_isGameRunning);

        // This tap at x = 900 both answers the right step and starts the run, since none was going
        // when the dialog opened. The hint must not come back once the dialog has gone.
        f.Host.Tap(new Vec2(900f, 700f));

        Assert.True(f.Game.m_isGameRunning);
        Assert.True(f.Game.isSaveLocalDataPending);
        Assert.False(f.Hint.ActiveSelf);
    }

    [Fact]
    public void Only_a_touch_that_begins_while_the_step_is_shown_and_not_on_another_button_counts()
    {
        using var f = new TutorialFixture(One(TutorialStepType.TST_LEFT_INPUT));
        // The finger goes down before the dialog opens and is lifted while it is showing. Position
        // alone would satisfy the left step, but the touch did not begin during it.
        f.Host.TouchDown(new Vec2(100f, 700f));
        var dialog = f.WaitForDialog();
        f.Host.Frames(3);
        f.Host.TouchUp();
        f.Host.Step();
        Assert.True(dialog.IsOpen);

        // The bar button sits at x = 100, on the left half, so this press would answer the step if
        // buttons did not take their touches first.
        f.Host.Press(f.BarButton);
        Assert.Equal(1, f.BarPresses);
        Assert.True(dialog.IsOpen);

        f.Host.Tap(new Vec2(100f, 700f));
        Assert.False(dialog.IsOpen);
    }

    [Fact]
    public void A_step_without_input_shows_its_text_beside_the_running_game_then_closes_and_moves_on()
    {
        using var f = new TutorialFixture(
        [
            Step(TutorialStepType.TST_NO_INPUT, text: "caption", swallow: false),
            Step(TutorialStepType.TST_ANYWHERE_INPUT, text: "next"),
        ]);
        // Set after the first frame but before the caption opens, so the shorter time applies to
        // this step.
        f.Tutorial.NoInputStepSeconds = 2f;
        var caption = f.WaitForDialog();
        Assert.Equal("caption", caption.text!.Text);
        Assert.Equal((1f, true), (Time.TimeScale, f.Game.m_inputActive));
        Assert.False(f.Tutorial.IsTutorialBlocked());

        // A tap does not dismiss a caption; it closes by itself when its time is up, and that
        // moves the walkthrough to step 1.
        f.Host.Tap(Middle);
        Assert.True(caption.IsOpen);
        f.Host.RunUntil(() => !caption.GameObject.Exists, 200);
        Assert.Equal(1, f.Tutorial.currentStepNumber);

        Assert.Equal("next", f.WaitForDialog(2).text!.Text);
    }

    [Fact]
    public void A_last_step_without_input_completes_the_walkthrough_when_its_text_closes()
    {
        using var f = new TutorialFixture([Step(TutorialStepType.TST_NO_INPUT, swallow: false)]);
        var caption = f.WaitForDialog();
        // The flag must wait for the caption to close, so a player who leaves while it is showing
        // has not completed the walkthrough.
        Assert.False(f.StoredCompleted);

        f.Host.RunUntil(() => !caption.GameObject.Exists, 400);

        Assert.True(f.StoredCompleted);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0, DialogManager.Singleton.GetActiveDialogsCount());
    }

    [Fact]
    public void Closing_a_step_dialog_with_its_close_button_ends_the_step_and_the_game_goes_on()
    {
        // This template supplies a dialog with a close button. Closing counts as finishing the
        // step even though no left or right touch was made, and closing the last step stores the
        // flag.
        using var f = new TutorialFixture([Step(TutorialStepType.TST_LEFT_INPUT), Step(TutorialStepType.TST_RIGHT_INPUT)],
            dialogTemplate: TutorialDialogTemplate.Prefab);
        var dialog = f.WaitForDialog();
        Assert.True(f.Host.Engine.Ui.PressByRole(ButtonRole.Close));
        f.Host.Step();

        Assert.False(dialog.GameObject.Exists);
        Assert.Equal(1, f.Tutorial.currentStepNumber);
        Assert.Equal((true, 1f), (f.Game.m_isGameRunning, Time.TimeScale));

        var next = f.WaitForDialog(3);
        f.Host.Press(next.CloseButton!);
        Assert.True(f.StoredCompleted);
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// Covers two ways to end up without a dialog: false leaves the prefab and its container unset,
    /// while true supplies a prefab whose object has no dialog component.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_waiting_step_that_gets_no_dialog_is_done_at_once_so_the_game_is_not_left_halted(bool brokenTemplate)
    {
        var broken = new Prefab("NoDialog", _ => new GameObject("NoDialog"));
        using var f = new TutorialFixture(One(TutorialStepType.TST_ANYWHERE_INPUT), dialogTemplate: broken, withDialog: brokenTemplate);
        // The step has to finish without any touch, because with nothing on screen to answer, a
        // halted game could not be resumed.
        f.Host.RunUntil(() => f.Tutorial.currentStepNumber == 1, 200);

        Assert.Equal((true, 1f), (f.Game.m_isGameRunning, Time.TimeScale));
        Assert.True(f.StoredCompleted);
        Assert.Contains(f.Host.Warnings, w => w.StartsWith("TutorialManager: step 0 shows no dialog", StringComparison.Ordinal));
        // The object made from the broken template must be removed again and not left in the
        // scene.
        Assert.DoesNotContain(f.Host.Engine.Objects, o => o.Name == "NoDialog");
    }

    /// <summary>
    /// A null step list is a valid setup, not an error: time keeps running, the hint is visible
    /// from the start, and it can still be hidden and shown by hand.
    /// </summary>
    [Fact]
    public void No_step_list_starts_nothing_and_the_hint_still_shows_and_hides()
    {
        using var f = new TutorialFixture(null);
        f.Host.RunSeconds(2);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(f.Hint.ActiveSelf);

        f.Tutorial.HideControlsTutorialImage();
        Assert.False(f.Hint.ActiveSelf);
        f.Tutorial.ShowControlsTutorialImage();
        Assert.True(f.Hint.ActiveSelf);
        Assert.DoesNotContain(f.Host.Errors, e => e.StartsWith("TutorialManager", StringComparison.Ordinal));
    }
}
