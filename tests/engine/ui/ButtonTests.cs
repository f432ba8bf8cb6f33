/*
 * Drives buttons through a headless host and checks which callbacks run, when and in what order.
 * Each test opens its host first, builds canvases and buttons with MakeCanvas and MakeButton, then
 * feeds in touches or presses. Raw touch calls are followed by host.Step(), because it is the
 * frame that turns them into a press. A list of strings, filled by the listeners, serves as the
 * record that the assertions read.
 */
namespace Plankfall.Tests.Engine.Ui;

public class ButtonTests
{
    /// <summary>Roles are the game's to define; any enum will do.</summary>
    private enum ButtonRole
    {
        Pause,
        Close,
    }

    private static Canvas MakeCanvas(string name = "Canvas") => new GameObject(name).AddComponent<Canvas>();

    /// <summary>
    /// Position is the middle of the button and size its full width and height, so a centre of
    /// (540, 500) with a size of (200, 100) covers x 440 to 640 and y 450 to 550.
    /// </summary>
    private static Button MakeButton(Transform parent, string name, Vec2 center, Vec2 size, List<string>? log = null)
    {
        var obj = new GameObject(name, parent);
        obj.Transform.Position = center;
        var button = obj.AddComponent<Button>();
        button.Size = size;
        // Without a log the button starts with no listener, which the tests that count or order
        // their own listeners depend on.
        if (log is not null) button.AddListener(() => log.Add(name));
        return button;
    }

    [Fact]
    public void A_press_fires_on_release_over_the_same_button_and_not_before()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var button = MakeButton(MakeCanvas().Transform, "ok", new Vec2(540, 500), new Vec2(200, 100), log);

        // This point and the one moved to below are near opposite corners of the button, so the
        // finger may travel as long as it is still over the button at release.
        host.TouchDown(new Vec2(620, 540));
        host.Step();
        host.Step();
        Assert.Empty(log);
        host.TouchMove(new Vec2(450, 460));
        host.Step();
        host.TouchUp();
        host.Step();
        Assert.Equal(["ok"], log);

        // Press carries the whole press through by itself: the second entry is there with no
        // further Step.
        host.Press(button);
        Assert.Equal(["ok", "ok"], log);
    }

    /// <summary>
    /// The first row starts on the button and ends away from it, the second the other way round;
    /// (900, 1500) is far outside both ranges.
    /// </summary>
    [Theory]
    [InlineData(540f, 500f, 900f, 1500f)]
    [InlineData(900f, 1500f, 540f, 500f)]
    public void A_touch_that_does_not_both_begin_and_end_over_the_button_fires_nothing(float downX, float downY, float upX, float upY)
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        MakeButton(MakeCanvas().Transform, "ok", new Vec2(540, 500), new Vec2(200, 100), log);

        host.TouchDown(new Vec2(downX, downY));
        host.Step();
        host.TouchMove(new Vec2(upX, upY));
        host.Step();
        host.TouchUp();
        host.Step();
        // One more frame than the release needs, so that a callback arriving late would be caught
        // too.
        host.Step();
        Assert.Empty(log);
    }

    [Fact]
    public void Only_the_topmost_interactable_button_under_the_point_takes_the_press()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var overlay = MakeCanvas("Overlay");
        // The overlay is created before the other canvas, so its win has to come from the sort
        // order and not from being made last.
        overlay.SortOrder = 10;
        var canvas = MakeCanvas();
        var below = MakeButton(canvas.Transform, "below", new Vec2(540, 960), new Vec2(400, 400), log);
        var above = MakeButton(canvas.Transform, "above", new Vec2(540, 960), new Vec2(400, 400), log);
        // Covers y 1150 to 1250 while the other two cover 760 to 1160, so the tap at y 1150 is
        // over all three. It falls exactly on this button's edge, which counts as inside.
        var onOverlay = MakeButton(overlay.Transform, "overlay", new Vec2(540, 1200), new Vec2(400, 100), log);

        host.Tap(new Vec2(540, 960));
        host.Tap(new Vec2(540, 1150));
        Assert.Equal(["above", "overlay"], log);

        // A button that is not interactable, or whose object is inactive, does not swallow the
        // tap: both points now fall through to "below".
        above.Interactable = false;
        onOverlay.GameObject.SetActive(false);
        host.Tap(new Vec2(540, 960));
        host.Tap(new Vec2(540, 1150));
        Assert.Equal(["above", "overlay", "below", "below"], log);
        Assert.Same(below, host.Engine.Ui.TopmostButtonAt(new Vec2(540, 960)));

        // This button sits one level deeper than its rivals, inside the dialog's root.
        // Instantiated last under the same canvas, it still has to come out on top of them.
        var dialog = new Prefab("Dialog", parent =>
        {
            var root = new GameObject("Dialog", parent);
            MakeButton(root.Transform, "dialog", new Vec2(540, 960), new Vec2(300, 300), log);
            return root;
        });
        GameObject.Instantiate(dialog, canvas.Transform);
        host.Tap(new Vec2(540, 960));
        Assert.Equal("dialog", log[^1]);
    }

    [Fact]
    public void Callbacks_run_in_connection_order_and_changes_made_during_a_press_apply_from_the_next()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var button = MakeButton(MakeCanvas().Transform, "b", new Vec2(100, 100), new Vec2(100, 100));
        Action second = () => log.Add("second");
        Action third = () => log.Add("third");
        // Declared apart from its value because the lambda names the variable itself; by the time
        // the callback runs it holds the delegate to remove.
        Action? first = null;
        first = () =>
        {
            log.Add("first");
            button.RemoveListener(first);
            button.AddListener(third);
        };
        button.AddListener(first);
        button.AddListener(second);
        Assert.Equal(2, button.ListenerCount);

        // The first press runs the list as it stood, first and second, and leaves second and third
        // behind. The next press runs those two, which makes four entries.
        host.Press(button);
        Assert.Equal(["first", "second"], log);
        host.Press(button);
        Assert.Equal(["first", "second", "second", "third"], log);

        button.RemoveListener(second);
        // Called on the button directly, this runs the listeners at once; only third is left, so
        // the log grows from four entries to five.
        button.Press();
        Assert.Equal("third", log[^1]);
        Assert.Equal(5, log.Count);

        button.RemoveAllListeners();
        button.Press();
        Assert.Equal(5, log.Count);
        Assert.Equal(0, button.ListenerCount);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_others_still_run()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var button = MakeButton(MakeCanvas().Transform, "b", new Vec2(100, 100), new Vec2(100, 100));
        // The throwing listener is connected first, so "after" can only appear if the press
        // carries on past the exception.
        button.AddListener(() => throw new InvalidOperationException("boom"));
        button.AddListener(() => log.Add("after"));

        host.Press(button);
        Assert.Equal(["after"], log);
        Assert.Contains(host.Errors, e => e.StartsWith("Button:") && e.Contains("boom"));
    }

    [Fact]
    public void A_callback_may_destroy_its_own_button_and_the_press_finishes_safely()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var button = MakeButton(MakeCanvas().Transform, "close", new Vec2(100, 100), new Vec2(100, 100));
        button.AddListener(() =>
        {
            log.Add("close");
            // The listener connected after this one still runs in the same press, though the
            // object is being destroyed; it is gone once Press returns.
            GameObject.Destroy(button.GameObject);
        });
        button.AddListener(() => log.Add("after"));

        host.Press(button);
        Assert.False(button.GameObject.Exists);
        Assert.Equal(["close", "after"], log);

        // A tap where the button was finds nothing, so the log stays at two entries.
        host.Tap(new Vec2(100, 100));
        Assert.Equal(2, log.Count);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_button_that_stops_being_pressable_before_the_release_fires_nothing()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var button = MakeButton(MakeCanvas().Transform, "b", new Vec2(100, 100), new Vec2(100, 100), log);

        host.TouchDown(new Vec2(100, 100));
        host.Step();
        // Changed between touch and release: being pressable when the finger went down is not
        // enough, it is checked again at the end.
        button.Interactable = false;
        host.TouchUp();
        host.Step();
        Assert.Empty(log);
    }

    [Fact]
    public void Pressing_by_role_takes_the_topmost_interactable_button_of_that_role_at_the_next_frame()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var canvas = MakeCanvas();
        var ui = host.Engine.Ui;
        MakeButton(canvas.Transform, "pause", new Vec2(1000, 1850), new Vec2(100, 100), log).Role = ButtonRole.Pause;
        MakeButton(canvas.Transform, "close-lower", new Vec2(900, 1500), new Vec2(100, 100), log).Role = ButtonRole.Close;
        // Made after "close-lower" and so above it in drawing order, although its y is smaller;
        // the two do not overlap, so topmost here is not about a shared point.
        var upper = MakeButton(canvas.Transform, "close-upper", new Vec2(900, 1400), new Vec2(100, 100), log);
        upper.Role = ButtonRole.Close;

        // True says that a button was found; its callback waits for the next frame, hence the
        // empty log before Step.
        Assert.True(ui.PressByRole(ButtonRole.Close));
        Assert.Empty(log);
        host.Step();
        Assert.Equal(["close-upper"], log);

        // Two requests made before one Step both run in that frame, in the order they were asked
        // for.
        upper.Interactable = false;
        Assert.True(ui.PressByRole(ButtonRole.Close));
        Assert.True(ui.PressByRole(ButtonRole.Pause));
        host.Step();
        Assert.Equal(["close-upper", "close-lower", "pause"], log);

        canvas.GameObject.SetActive(false);
        Assert.False(ui.PressByRole(ButtonRole.Pause));
    }

    [Fact]
    public void Is_over_button_counts_every_live_button_interactable_or_not()
    {
        using var host = new HeadlessHost();
        var button = MakeButton(MakeCanvas().Transform, "b", new Vec2(100, 100), new Vec2(100, 50));
        // Doubling the 100 by 50 button about its centre makes it cover x 0 to 200 and y 50 to
        // 150. (195, 145) is inside only thanks to the scale, and (205, 100) is just outside.
        button.Transform.LocalScale = new Vec3(2f, 2f, 1f);
        button.Interactable = false;
        var ui = host.Engine.Ui;

        Assert.True(ui.IsOverButton(new Vec2(195, 145)));
        Assert.False(ui.IsOverButton(new Vec2(205, 100)));
        // The same button counts for IsOverButton but not here, since this lookup skips what
        // cannot be pressed.
        Assert.Null(ui.TopmostButtonAt(new Vec2(100, 100)));
        button.Enabled = false;
        Assert.False(ui.IsOverButton(new Vec2(100, 100)));
    }
}
