namespace Plankfall.Engine;

/// <summary>
/// The canvases of one engine: draws them over the world and turns touches into button presses.
/// <para>
/// A press starts when a touch begins over a button: only the topmost live, interactable button
/// under the point takes it (the one drawn last). It fires when the same touch ends over that
/// button, where it is still the topmost; a touch released anywhere else, or cancelled, fires
/// nothing. Presses are resolved once per frame, after physics and before the frame ticks.
/// </para>
/// </summary>
public sealed class UiSystem(GameEngine engine)
{
    private static readonly Comparison<Canvas> drawOrder = static (a, b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.Sequence.CompareTo(b.Sequence);

    private readonly List<Canvas> canvases = [];
    private readonly List<HeldPress> held = [];
    private readonly List<Button> queued = [];
    private readonly List<Action> queuedActions = [];
    private bool canvasesUnsorted;

    private readonly record struct HeldPress(int Finger, Button Button);

    public GameEngine Engine { get; } = engine;

    /// <summary>
    /// Presses the topmost live, interactable button with <paramref name="role"/>, as a finger would:
    /// its callbacks run when the next frame resolves presses. False when there is none.
    /// </summary>
    public bool PressByRole(Enum role)
    {
        var finder = new RoleFinder(role);
        Walk(ref finder);
        if (finder.Found is null) return false;
        queued.Add(finder.Found);
        return true;
    }

    /// <summary>Presses <paramref name="button"/> as a finger would, if it is live and interactable when presses resolve.</summary>
    public void Press(Button button) => queued.Add(button);

    /// <summary>True when <paramref name="canvasPoint"/> is over any live button, interactable or not.</summary>
    public bool IsOverButton(Vec2 canvasPoint) => TopmostButtonAt(canvasPoint, requireInteractable: false) is not null;

    /// <summary>The button a finger (or the mouse) pressed last, so a keyboard focus can follow it; none before the first.</summary>
    public Button? LastTouchPressed { get; private set; }

    /// <summary>The button a touch beginning at <paramref name="canvasPoint"/> would press, or none.</summary>
    public Button? TopmostButtonAt(Vec2 canvasPoint) => TopmostButtonAt(canvasPoint, requireInteractable: true);

    /// <summary>
    /// Runs <paramref name="press"/> where the next frame resolves button presses, as a button's
    /// callback would run there: a re-run of a recorded run repeats a press the recording began with.
    /// </summary>
    public void QueuePress(Action press) => queuedActions.Add(press);

    // The frame a run began in: the presses still to resolve in it came from input before the run.
    private long pressesSpentInFrame = -1;

    private bool PressesSpent => pressesSpentInFrame == Engine.Clock.FrameCount;

    /// <summary>
    /// Drops the presses still to resolve this frame and lets go of the buttons fingers are
    /// holding: input that came in before a run began (the dialog it closed) presses nothing in the run.
    /// </summary>
    internal void DropPressesBeforeRun()
    {
        pressesSpentInFrame = Engine.Clock.FrameCount;
        held.Clear();
    }

    internal void ResolvePresses()
    {
        int actions = queuedActions.Count;
        for (int i = 0; i < actions && !PressesSpent; i++) queuedActions[i]();
        queuedActions.RemoveRange(0, actions);

        int count = queued.Count;
        for (int i = 0; i < count && !PressesSpent; i++)
        {
            var button = queued[i];
            if (IsPressable(button)) button.Press();
        }
        queued.RemoveRange(0, count);

        var touches = Engine.Touches;
        for (int i = 0; i < touches.Count && !PressesSpent; i++)
        {
            var touch = touches[i];
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    Release(touch.FingerId);
                    var target = TopmostButtonAt(touch.Position, requireInteractable: true);
                    if (target is not null) held.Add(new HeldPress(touch.FingerId, target));
                    break;
                case TouchPhase.Ended:
                    var pressed = Release(touch.FingerId);
                    if (pressed is not null && TopmostButtonAt(touch.Position, requireInteractable: true) == pressed)
                    {
                        LastTouchPressed = pressed;
                        pressed.Press();
                    }
                    break;
                case TouchPhase.Canceled:
                    Release(touch.FingerId);
                    break;
            }
        }
    }

    internal void Draw(RenderList list)
    {
        var painter = new Painter(list);
        Walk(ref painter);
    }

    internal void AddCanvas(Canvas canvas)
    {
        if (canvases.Contains(canvas)) return;
        canvases.Add(canvas);
        canvasesUnsorted = true;
    }

    internal void RemoveCanvas(Canvas canvas) => canvases.Remove(canvas);

    internal void CanvasOrderChanged() => canvasesUnsorted = true;

    private Button? TopmostButtonAt(Vec2 point, bool requireInteractable)
    {
        var finder = new HitFinder(point, requireInteractable);
        Walk(ref finder);
        return finder.Found;
    }

    private Button? Release(int finger)
    {
        for (int i = 0; i < held.Count; i++)
        {
            if (held[i].Finger != finger) continue;
            var button = held[i].Button;
            held.RemoveAt(i);
            return button;
        }
        return null;
    }

    private static bool IsPressable(Button button) =>
        button.Interactable && button.IsLive && !button.GameObject.IsDestroyPending;

    // ---- walking the widget trees in draw order ----

    private interface IVisitor
    {
        void Visit(Component component);
    }

    private void Walk<TVisitor>(ref TVisitor visitor) where TVisitor : struct, IVisitor
    {
        if (canvasesUnsorted)
        {
            canvases.Sort(drawOrder);
            canvasesUnsorted = false;
        }
        for (int i = 0; i < canvases.Count; i++) WalkObject(canvases[i].GameObject, root: true, ref visitor);
    }

    private static void WalkObject<TVisitor>(GameObject obj, bool root, ref TVisitor visitor) where TVisitor : struct, IVisitor
    {
        if (!obj.ActiveSelf || obj.IsDestroyPending) return;
        if (!root)
        {
            for (int i = 0; i < obj.ComponentCount; i++)
            {
                if (obj.ComponentAt(i) is Canvas nested && IsAwake(nested)) return;
            }
        }
        for (int i = 0; i < obj.ComponentCount; i++)
        {
            var c = obj.ComponentAt(i);
            if (IsAwake(c)) visitor.Visit(c);
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) WalkObject(children[i].GameObject, root: false, ref visitor);
    }

    // Under a canvas being walked the object is known to be active, so only the component's own state is left to test.
    private static bool IsAwake(Component c) => c.IsCreated && c.Enabled && !c.IsDestroyed;

    private struct Painter(RenderList list) : IVisitor
    {
        public readonly void Visit(Component component)
        {
            if (component is Widget widget) widget.Draw(list);
        }
    }

    private struct HitFinder(Vec2 point, bool requireInteractable) : IVisitor
    {
        public Button? Found { get; private set; }

        public void Visit(Component component)
        {
            if (component is Button button && (button.Interactable || !requireInteractable) && button.HitTest(point)) Found = button;
        }
    }

    private struct RoleFinder(Enum role) : IVisitor
    {
        public Button? Found { get; private set; }

        public void Visit(Component component)
        {
            if (component is Button button && Equals(button.Role, role) && button.Interactable) Found = button;
        }
    }
}
