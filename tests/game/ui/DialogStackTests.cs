/*
 * Checks how stacked dialogs share clicks, the open count and the game's touch switch. Each test
 * builds its own DialogFixture, opens dialogs through Open or OpenInfo and closes them in a chosen
 * order. After each close it compares the manager's count, the dialogs' indexes and
 * m_isGameTouchesEnabled. OpenInfo's callbacks write to a log only when their dialog accepts the
 * click, so the log's order tells which dialog reacted.
 */
using Plankfall.Game;

namespace Plankfall.Tests.Game.Ui;

public class DialogStackTests
{
    /// <summary>A dialog with a close button at the bottom of the canvas that counts how often its own close ran.</summary>
    private sealed class ClosableDialog : Dialog
    {
        public int OwnCloses;

        public override void OnClosed()
        {
            // Counted before the base runs, so a repeated call would show here even if the base
            // ignored it.
            OwnCloses++;
            base.OnClosed();
        }
    }

    /// <summary>
    /// The factory builds a fresh object for a clone and ignores the parent it is handed.
    /// CloseButton is assigned here, before Open calls Initialize.
    /// </summary>
    private static readonly Prefab Closable = new("Closable", _ =>
    {
        var root = new GameObject("Closable");
        var dialog = root.AddComponent<ClosableDialog>();
        var close = new GameObject("CloseButton", root.Transform);
        close.Transform.Position = new Vec3(540, 200, 0);
        dialog.CloseButton = close.AddComponent<Button>();
        return root;
    });

    /// <summary>Opens an info dialog whose button, like every dialog user's callback, acts only while the dialog is on top.</summary>
    private static GenericInfoDialog OpenInfo(DialogFixture f, string name, List<string> log)
    {
        var dialog = f.Clone<GenericInfoDialog>(DialogTemplates.GenericInfoDialog);
        dialog.Initialize();
        // AreClicksActive is asked when the press comes, not at setup, so the same callback stays
        // silent under another dialog and logs once that one has closed.
        dialog.SetupDialog(name, () =>
        {
            if (dialog.AreClicksActive()) log.Add(name);
        });
        return dialog;
    }

    [Fact]
    public void With_no_dialog_open_the_count_is_zero_and_any_click_is_valid()
    {
        using var f = new DialogFixture();
        Assert.Equal(0, f.Dialogs.GetActiveDialogsCount());
        // Index 0 stands for a click from no dialog, as the first dialog to open gets index 1.
        Assert.True(f.Dialogs.IsClickValid(0));
    }

    [Fact]
    public void Only_the_topmost_of_three_stacked_dialogs_reacts_until_those_above_it_close()
    {
        using var f = new DialogFixture();
        var log = new List<string>();
        var first = OpenInfo(f, "first", log);
        var second = OpenInfo(f, "second", log);
        var third = OpenInfo(f, "third", log);
        Assert.Equal([1, 2, 3], new[] { first.dialogZIndex, second.dialogZIndex, third.dialogZIndex });
        Assert.Equal(3, f.Dialogs.GetActiveDialogsCount());

        // Both covered buttons are pressed directly, so their silence has to come from the
        // AreClicksActive check in the callback.
        first.okButton!.Press();
        second.okButton!.Press();
        f.Host.Press(third.okButton!);
        Assert.Equal(["third"], log);

        third.OnClosed();
        first.okButton.Press();
        second.okButton.Press();
        Assert.Equal(["third", "second"], log);

        second.OnClosed();
        f.Host.Step();
        f.Host.Press(first.okButton);
        Assert.Equal(["third", "second", "first"], log);
        Assert.Equal(1, f.Dialogs.GetActiveDialogsCount());
        Assert.Empty(f.DialogErrors);
    }

    [Fact]
    public void A_dialog_opened_before_the_one_below_it_closes_stays_on_top_and_the_next_one_goes_above_it()
    {
        using var f = new DialogFixture();
        var log = new List<string>();
        var below = OpenInfo(f, "below", log);
        var upper = OpenInfo(f, "upper", log);
        below.OnClosed();

        // Closing the lower dialog does not renumber the upper one: its index stays 2 while the
        // count falls to 1, so index and count part ways here.
        Assert.Equal(2, upper.dialogZIndex);
        Assert.Equal(1, f.Dialogs.GetActiveDialogsCount());
        Assert.True(upper.AreClicksActive());

        // Counting alone would hand the newcomer index 2 as well, and both would take clicks.
        var newest = OpenInfo(f, "newest", log);
        Assert.Equal(3, newest.dialogZIndex);
        upper.okButton!.Press();
        newest.okButton!.Press();
        Assert.Equal(["newest"], log);

        newest.OnClosed();
        upper.okButton.Press();
        Assert.Equal(["newest", "upper"], log);
    }

    [Fact]
    public void The_close_button_runs_the_dialogs_own_close_even_under_another_dialog_and_plays_the_button_sound()
    {
        using var f = new DialogFixture();
        var closable = f.Open<ClosableDialog>(Closable);
        var above = f.Open<GenericInfoDialog>(DialogTemplates.GenericInfoDialog);
        Assert.False(closable.AreClicksActive());

        // The close button is exempt from the topmost rule that holds back other callbacks. The
        // press must also reach the override; a direct call to the base close would leave
        // OwnCloses at 0.
        closable.CloseButton!.Press();
        f.Host.Step();

        Assert.Equal(1, closable.OwnCloses);
        Assert.False(closable.GameObject.Exists);
        Assert.Equal(1, f.ButtonSounds);
        Assert.Equal(1, f.Dialogs.GetActiveDialogsCount());
        Assert.True(above.AreClicksActive());
    }

    [Fact]
    public void A_dialog_opens_once_and_closes_once_whatever_its_callers_do()
    {
        using var f = new DialogFixture();
        var below = f.Open<GenericInfoDialog>(DialogTemplates.GenericInfoDialog);
        // The dialog below matters: with it open the right count after closing is 1, so a second
        // close that counted down again would show as 0.
        var dialog = f.Open<GenericInfoDialog>(DialogTemplates.GenericInfoDialog);

        dialog.Initialize();
        Assert.Equal(2, f.Dialogs.GetActiveDialogsCount());

        dialog.OnClosed();
        dialog.OnClosed();
        Assert.Equal(1, f.Dialogs.GetActiveDialogsCount());
        // Only the first close plays the sound.
        Assert.Equal(1, f.ButtonSounds);
        Assert.False(dialog.AreClicksActive());
        Assert.True(below.AreClicksActive());
        // The two warnings match the two redundant calls, one Initialize and one OnClosed.
        Assert.Equal(2, f.Host.Warnings.Count(w => w.StartsWith("Dialog:", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_dialog_destroyed_without_closing_is_uncounted_and_gives_touches_back()
    {
        using var f = new DialogFixture();
        var container = new GameObject("Container", f.Canvas.Transform);
        // Instantiated by hand because Clone would parent it to the canvas; under the container it
        // can be destroyed along with its parent, without OnClosed being called.
        var dialog = GameObject.Instantiate(DialogTemplates.PauseGameDialog, container.Transform).GetComponent<PauseGameDialog>()!;
        dialog.Initialize();
        Assert.False(f.Game.m_isGameTouchesEnabled);

        GameObject.Destroy(container);
        f.Host.Step();

        Assert.Equal(0, f.Dialogs.GetActiveDialogsCount());
        Assert.True(f.Game.m_isGameTouchesEnabled);
        // The sound belongs to OnClosed, so its absence confirms that the cleanup took another
        // path.
        Assert.Equal(0, f.ButtonSounds);
    }

    [Fact]
    public void A_swallowing_dialog_keeps_touches_from_the_game_while_it_is_open()
    {
        using var f = new DialogFixture();
        var plain = f.Open<GenericInfoDialog>(DialogTemplates.GenericInfoDialog, swallowTouches: false);
        Assert.True(f.Game.m_isGameTouchesEnabled);

        var swallowing = f.Open<GenericInfoDialog>(DialogTemplates.GenericInfoDialog, swallowTouches: true);
        Assert.False(f.Game.m_isGameTouchesEnabled);
        // What closing undoes is what opening did, whatever the flag says by then.
        swallowing.swallowTouches = false;
        plain.swallowTouches = true;

        // This dialog left touches alone when it opened, so closing it must not enable them, even
        // though its flag now says true.
        plain.OnClosed();
        Assert.False(f.Game.m_isGameTouchesEnabled);
        swallowing.OnClosed();
        Assert.True(f.Game.m_isGameTouchesEnabled);
    }

    /// <summary>
    /// The state is one boolean, not a count of swallowing dialogs: closing the upper one enables
    /// touches while the lower, also swallowing, is still open. Counting the swallowers instead
    /// would break the check after the first close.
    /// </summary>
    [Fact]
    public void Touch_swallowing_is_a_plain_switch_so_closing_the_upper_of_two_gives_touches_back()
    {
        using var f = new DialogFixture();
        var lower = f.Open<GenericInfoDialog>(DialogTemplates.GenericInfoDialog, swallowTouches: true);
        var upper = f.Open<GenericInfoDialog>(DialogTemplates.GenericInfoDialog, swallowTouches: true);
        Assert.False(f.Game.m_isGameTouchesEnabled);

        upper.OnClosed();
        Assert.True(f.Game.m_isGameTouchesEnabled);
        lower.OnClosed();
        Assert.True(f.Game.m_isGameTouchesEnabled);
    }

    [Fact]
    public void The_popup_plays_to_its_end_on_real_time_while_game_time_stands_still()
    {
        using var f = new DialogFixture();
        // Time is stopped before the dialog opens, so the popup has no scaled time to live on from
        // its first frame.
        Time.TimeScale = 0f;
        var dialog = f.Open<PauseGameDialog>(DialogTemplates.PauseGameDialog);
        var animator = dialog.GetComponent<Animator>()!;

        Assert.True(animator.UseUnscaledTime);
        Assert.Equal(Dialog.PopupAnimationName, animator.CurrentClip);
        Assert.True(dialog.Transform.LocalScale.x < 0.7f);

        // On scaled time the animator would play for ever here, and the limit of 30 frames would
        // be reached first.
        f.Host.RunUntil(() => !animator.IsPlaying, maxFrames: 30);
        Assert.Equal(1f, dialog.Transform.LocalScale.x, 4);
        // The popup must finish without starting game time again.
        Assert.Equal(0f, Time.TimeScale);
    }
}
