namespace Plankfall.Engine;

/// <summary>
/// A pressable rectangle of <see cref="Size"/> canvas pixels (times its object's scale) centred on
/// its object. It draws nothing itself: a widget on the same object gives its look. A press by
/// touch starts when a touch begins over it, where it is the topmost button, and fires when that
/// touch ends over it still (see <see cref="UiSystem"/>).
/// </summary>
public sealed class Button : Component
{
    // A multicast delegate is immutable, so a press runs exactly the listeners connected when it
    // began, whatever its callbacks connect or disconnect.
    private Action? listeners;

    public Vec2 Size { get; set; } = new(160f, 160f);

    public bool Interactable { get; set; } = true;

    /// <summary>What the button is for, in the game's own terms, so a key can press it without knowing where it is; none by default.</summary>
    public Enum? Role { get; set; }

    public Vec2 CanvasCenter => Transform.Position.XY;

    public int ListenerCount
    {
        get
        {
            int n = 0;
            foreach (var _ in Delegate.EnumerateInvocationList(listeners)) n++;
            return n;
        }
    }

    public void AddListener(Action? callback)
    {
        if (callback is null)
        {
            Log.Warning($"Button: no callback given to connect on '{GameObject.Name}'");
            return;
        }
        listeners += callback;
    }

    /// <summary>Disconnects the last connection of <paramref name="callback"/>; nothing when it is not connected.</summary>
    public void RemoveListener(Action? callback) => listeners -= callback;

    public void RemoveAllListeners() => listeners = null;

    /// <summary>Runs the connected callbacks in connection order; one that throws is logged and the rest still run.</summary>
    public void Press()
    {
        foreach (var callback in Delegate.EnumerateInvocationList(listeners))
        {
            try
            {
                callback();
            }
            catch (Exception e)
            {
                Log.Error($"Button: a press callback on '{GameObject.Name}' failed: {e}");
            }
        }
    }

    /// <summary>True when <paramref name="canvasPoint"/> lies in the button's rectangle (rotation ignored).</summary>
    public bool HitTest(Vec2 canvasPoint)
    {
        Vec3 scale = Transform.LossyScale;
        float halfWidth = 0.5f * MathF.Abs(Size.x * scale.x);
        float halfHeight = 0.5f * MathF.Abs(Size.y * scale.y);
        Vec2 center = CanvasCenter;
        return MathF.Abs(canvasPoint.x - center.x) <= halfWidth && MathF.Abs(canvasPoint.y - center.y) <= halfHeight;
    }
}
