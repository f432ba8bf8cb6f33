using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// The keyboard's and the pad's hold on one dialog (or the leaderboard screen): which of its
/// buttons has the focus, drawn as a ring round it. The focus starts on the dialog's default
/// button, arrows and the d-pad move it to the nearest button that way, Tab walks the buttons in
/// reading order, and pressing it presses the button as a finger would. Only the topmost scope
/// that is live reacts (see <see cref="FocusNavigator"/>).
/// </summary>
public sealed class FocusScope : Component
{
    public const float RingThickness = 8f;
    public const float RingMargin = 12f;

    // Buttons whose centres lie this close in height read as one row for Tab.
    private const float RowTolerance = 40f;

    // An arrow goes to a button at most this many times further to the side than ahead: left from
    // a row's first button must not jump to a button far below it, which Tab reaches anyway.
    private const float MaxSidewaysRatio = 3f;

    private readonly List<Button> buttons = [];
    private readonly ImageWidget?[] bars = new ImageWidget?[4];
    private GameObject? ring;
    private float pulse;
    private Button? lastTouched;
    private bool standingIn;
    private bool wasActive;
    private float liveSeconds;

    /// <summary>Where the focus starts; the first button in reading order when none is set.</summary>
    public Button? DefaultButton { get; set; }

    /// <summary>
    /// The keys go on to the game as if no dialog were open, and no ring is drawn: a tutorial step,
    /// which asks for a side or a tap, and whose only button (skip) Escape presses.
    /// </summary>
    public bool PassesKeysToGame { get; set; }

    /// <summary>The focus goes back to the default each time the scope comes into use (a screen shown again), not where it was left.</summary>
    public bool RefocusWhenShown { get; set; }

    /// <summary>
    /// Real seconds of being live, with no steering key held, during which sideways moves are taken
    /// for steering that came too late and move nothing: a dialog that opens on its own in the
    /// middle of play (the game over) meets the left and right keys of a player still steering,
    /// who then presses Enter or Space expecting its default. A key held on from the run keeps the
    /// clock waiting, so its release and the taps after it are still steering.
    /// </summary>
    public float SidewaysHoldOffSeconds { get; set; }

    /// <summary>A scope of higher priority wins over every dialog while it is live (the leaderboard screen).</summary>
    public int Priority { get; set; }

    /// <summary>Whether the scope takes input now; the owner says (a dialog: while it is the topmost one).</summary>
    public Func<bool>? TakesInput { get; set; }

    /// <summary>Where the ring is drawn for a button, when not round the button itself (a full-screen close button).</summary>
    public Func<Button, (Vec2 Center, Vec2 Size)?>? RingArea { get; set; }

    /// <summary>A button that only keeps taps from what lies beneath (a full-screen shade): the keys never stop on it.</summary>
    public Button? TapCatcher { get; set; }

    public Button? Focused { get; private set; }

    /// <summary>True while this scope takes the keys.</summary>
    public bool IsActive => Exists && (TakesInput?.Invoke() ?? false);

    private bool Exists => IsLive && !GameObject.IsDestroyPending;

    /// <summary>Where the ring is drawn from: an object under a canvas; the scope's own object when none is set.</summary>
    public Transform? RingParent { get; set; }

    protected override void OnCreated()
    {
        FocusNavigator.Register(this);
        // A press made before this scope existed (the one that opened it) is not its to follow.
        lastTouched = GameObject.Engine.Ui.LastTouchPressed;
    }

    // Made when first shown, under whatever parent the owner has set by then.
    private GameObject MakeRing()
    {
        var parent = RingParent ?? Transform;
        var made = new GameObject("FocusRing", parent);
        for (int i = 0; i < bars.Length; i++) bars[i] = Widgets.Image(made.Transform, BarNames[i], parent.Position.XY, new Vec2(1f, 1f), Palette.Cream);
        return made;
    }

    private static readonly string[] BarNames = ["FocusRingBar0", "FocusRingBar1", "FocusRingBar2", "FocusRingBar3"];

    /// <summary>
    /// Builds the ring now, hidden, for an owner whose ring parent is settled (a dialog opening), so
    /// the frame that first shows it, a frame of play below the dialog, allocates nothing.
    /// </summary>
    public void PrepareRing()
    {
        if (ring is not null) return;
        ring = MakeRing();
        ring.SetActive(false);
    }

    protected override void OnDestroyed() => FocusNavigator.Unregister(this);

    /// <summary>Puts the focus on the default button (again).</summary>
    public void FocusDefault()
    {
        // A default not yet shown gives way to the first button only until it is.
        standingIn = !IsUsable(DefaultButton);
        Focused = standingIn ? FirstInReadingOrder() : DefaultButton;
    }

    public void Focus(Button? button)
    {
        if (!IsUsable(button)) return;
        Focused = button;
        standingIn = false;
    }

    /// <summary>Moves the focus to the nearest button in <paramref name="direction"/> (canvas axes, y up); false when there is none.</summary>
    public bool Move(Vec2 direction)
    {
        if (direction.y == 0f && liveSeconds < SidewaysHoldOffSeconds) return false;
        var from = EnsureFocus();
        if (from is null) return false;
        Collect();
        Button? best = null;
        float bestScore = float.MaxValue;
        var origin = from.CanvasCenter;
        foreach (var candidate in buttons)
        {
            if (candidate == from) continue;
            var d = candidate.CanvasCenter - origin;
            float along = d.x * direction.x + d.y * direction.y;
            if (along <= 1f) continue;
            float across = MathF.Abs(d.x * direction.y - d.y * direction.x);
            if (across > along * MaxSidewaysRatio) continue;
            // Straight ahead beats nearer but off to the side, as players read a layout.
            float score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = candidate;
            }
        }
        if (best is null) return false;
        Focused = best;
        standingIn = false;
        return true;
    }

    /// <summary>Moves the focus to the next (or, with -1, the previous) button in reading order, wrapping round.</summary>
    public void Step(int step)
    {
        var from = EnsureFocus();
        if (from is null) return;
        Collect();
        buttons.Sort(ReadingOrder);
        int at = buttons.IndexOf(from);
        int count = buttons.Count;
        Focused = buttons[((at < 0 ? 0 : at + step) % count + count) % count];
        standingIn = false;
    }

    /// <summary>Presses the focused button through the interface, as a finger's release would; false when nothing has the focus.</summary>
    public bool PressFocused()
    {
        var button = EnsureFocus();
        if (button is null) return false;
        GameObject.Engine.Ui.Press(button);
        return true;
    }

    /// <summary>The focused button, set to the default when it is gone or was never set.</summary>
    public Button? EnsureFocus()
    {
        if (!IsUsable(Focused) || standingIn && IsUsable(DefaultButton)) FocusDefault();
        return Focused;
    }

    protected override void OnLateFrame()
    {
        // A button pressed by a finger or the mouse takes the focus, so the keys go on from there.
        var touched = GameObject.Engine.Ui.LastTouchPressed;
        if (touched != lastTouched)
        {
            lastTouched = touched;
            if (IsUsable(touched)) Focus(touched);
        }
        bool active = IsActive;
        if (active && (liveSeconds >= SidewaysHoldOffSeconds || !GameControls.IsSteeringKeyDown(GameObject.Engine))) liveSeconds += Time.UnscaledDeltaTime;
        if (active && !wasActive && RefocusWhenShown) FocusDefault();
        wasActive = active;
        var focused = active && !PassesKeysToGame ? EnsureFocus() : null;
        if (focused is null)
        {
            if (ring is { ActiveSelf: true }) ring.SetActive(false);
            return;
        }
        ring ??= MakeRing();
        if (!ring.ActiveSelf) ring.SetActive(true);
        // Drawn after everything else of the dialog, shop entries added later included.
        var parent = ring.Transform.Parent;
        if (parent is not null && parent.Children[^1] != ring.Transform)
        {
            ring.Transform.SetParent(null);
            ring.Transform.SetParent(parent);
        }
        PlaceRing(focused);
    }

    /// <summary>True while the ring is drawn round <see cref="Focused"/>.</summary>
    public bool IsRingShown => ring is { ActiveInHierarchy: true };

    private void PlaceRing(Button button)
    {
        var scale = button.Transform.LossyScale;
        var (center, size) = RingArea?.Invoke(button) ?? (button.CanvasCenter, new Vec2(button.Size.x * MathF.Abs(scale.x), button.Size.y * MathF.Abs(scale.y)));
        float halfW = size.x / 2f + RingMargin, halfH = size.y / 2f + RingMargin;
        pulse += Time.UnscaledDeltaTime;
        var color = ColorRgba.Lerp(Palette.Cream, Palette.Gold, 0.5f + 0.5f * MathF.Sin(pulse * 6f));
        Place(0, new Vec2(center.x, center.y + halfH), new Vec2(2f * halfW + RingThickness, RingThickness), color);
        Place(1, new Vec2(center.x, center.y - halfH), new Vec2(2f * halfW + RingThickness, RingThickness), color);
        Place(2, new Vec2(center.x - halfW, center.y), new Vec2(RingThickness, 2f * halfH), color);
        Place(3, new Vec2(center.x + halfW, center.y), new Vec2(RingThickness, 2f * halfH), color);
    }

    private void Place(int index, Vec2 center, Vec2 size, ColorRgba color)
    {
        var bar = bars[index];
        if (bar is null) return;
        bar.Transform.Position = new Vec3(center.x, center.y, 0f);
        var scale = bar.Transform.LossyScale;
        bar.Size = new Vec2(size.x / NonZero(scale.x), size.y / NonZero(scale.y));
        bar.Color = color;
    }

    private static float NonZero(float v) => MathF.Abs(v) < 1e-4f ? 1e-4f : MathF.Abs(v);

    private Button? FirstInReadingOrder()
    {
        Collect();
        if (buttons.Count == 0) return null;
        buttons.Sort(ReadingOrder);
        return buttons[0];
    }

    private void Collect()
    {
        buttons.Clear();
        GameObject.GetComponentsInChildren(buttons);
        buttons.RemoveAll(b => !IsUsable(b));
    }

    private bool IsUsable(Button? button) =>
        button is not null && button != TapCatcher && button.IsLive && button.Interactable && !button.GameObject.IsDestroyPending && IsUnder(button.Transform);

    private bool IsUnder(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            if (p == Transform) return true;
        }
        return false;
    }

    private static int ReadingOrder(Button a, Button b)
    {
        float dy = b.CanvasCenter.y - a.CanvasCenter.y;
        if (MathF.Abs(dy) > RowTolerance) return dy > 0 ? 1 : -1;
        return a.CanvasCenter.x.CompareTo(b.CanvasCenter.x);
    }
}
