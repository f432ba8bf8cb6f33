namespace Plankfall.Engine;

/// <summary>
/// An orthographic view of the world onto the fixed 1080 × 1920 canvas, centred on its object's
/// position, world y up. Rotation plays no part, and neither does depth: z passes through every
/// conversion unchanged (the canvas-to-world one gives the scene's plane, z = 0).
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private float orthographicSize = 20f;

    internal long Sequence { get; private set; }

    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize
    {
        get => orthographicSize;
        set
        {
            if (!(value > 0f) || float.IsPositiveInfinity(value))
            {
                Log.Error($"Camera: orthographic size {value} on '{GameObject.Name}' is not a positive number; keeping {orthographicSize}");
                return;
            }
            orthographicSize = value;
        }
    }

    /// <summary>Half the visible width in world units, fixed by the canvas's 9:16 shape.</summary>
    public float HalfWidth => orthographicSize * Screen.CanvasWidth / Screen.CanvasHeight;

    public ColorRgba BackgroundColor { get; set; } = ColorRgba.Black;

    /// <summary>What the window shows beside or above the canvas, in canvas pixels.</summary>
    public SurroundFill Surround { get; set; }

    /// <summary>The running engine's live camera tagged "MainCamera", else its first live camera, else none.</summary>
    public static Camera? Main => GameEngine.Current is { } engine ? MainOf(engine) : null;

    internal static Camera? MainOf(GameEngine engine) => WorldRegistry.Of(engine).MainCamera();

    internal CameraView View => new(Transform.Position.XY, orthographicSize);

    /// <summary>Viewport (0..1 across the view, from the lower left) to world.</summary>
    public Vec3 ViewportToWorldPoint(Vec3 viewport)
    {
        var view = View;
        return new Vec3(
            view.Center.x + (viewport.x * 2f - 1f) * view.HalfWidth,
            view.Center.y + (viewport.y * 2f - 1f) * view.HalfHeight,
            viewport.z);
    }

    public Vec3 WorldToViewportPoint(Vec3 world)
    {
        var view = View;
        return new Vec3(
            (world.x - view.Center.x) / (2f * view.HalfWidth) + 0.5f,
            (world.y - view.Center.y) / (2f * view.HalfHeight) + 0.5f,
            world.z);
    }

    /// <summary>World to canvas pixels from the lower left.</summary>
    public Vec2 WorldToScreenPoint(Vec3 world) => View.ToCanvas(world.XY);

    /// <summary>Canvas pixels from the lower left to world, on the plane z = 0.</summary>
    public Vec3 ScreenToWorldPoint(Vec2 canvas) => View.ToWorld(canvas);

    protected internal override void OnCreated() => Sequence = CreationSequence.Next();

    protected internal override void OnEnabled() => WorldRegistry.Of(GameObject.Engine).AddCamera(this);

    protected internal override void OnDisabled() => WorldRegistry.Of(GameObject.Engine).RemoveCamera(this);
}
