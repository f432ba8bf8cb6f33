namespace Plankfall.Engine;

/// <summary>
/// A fading ribbon behind a moving object. Its object's position is sampled once per frame, after
/// the frame ticks, into a fixed ring of points; a point is dropped once it is older than
/// <see cref="Time"/> seconds of game time, so a paused game freezes the trail where it is. When
/// the ring is full the oldest point makes way. Drawn as line segments from
/// <see cref="StartColor"/>/<see cref="StartWidth"/> at the object to
/// <see cref="EndColor"/>/<see cref="EndWidth"/> at the tail.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    internal const int Capacity = 256;

    private readonly Vec2[] points = new Vec2[Capacity];
    private readonly double[] stamps = new double[Capacity];
    private int oldest;
    private int count;

    public ColorRgba StartColor { get; set; } = ColorRgba.White;
    public ColorRgba EndColor { get; set; } = ColorRgba.White.WithAlpha(0f);

    /// <summary>Lifetime of a point in seconds of game time.</summary>
    public float Time { get; set; } = 0.5f;

    /// <summary>Width at the object, in world units.</summary>
    public float StartWidth { get; set; } = 0.5f;

    /// <summary>Width at the tail, in world units.</summary>
    public float EndWidth { get; set; }

    /// <summary>A new point is laid only this far (world units) from the last one.</summary>
    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>While false no points are laid; those laid already fade out as usual.</summary>
    public bool Emitting { get; set; } = true;

    internal int PointCount => count;

    /// <summary>Drops every point, as after a teleport that must not leave a streak.</summary>
    public void Clear()
    {
        oldest = 0;
        count = 0;
    }

    internal double OldestStamp => count > 0 ? stamps[oldest] : double.NaN;

    protected internal override void OnLateFrame()
    {
        double now = GameObject.Engine.Clock.GameTime;
        while (count > 0 && now - stamps[oldest] > Time)
        {
            oldest = (oldest + 1) % Capacity;
            count--;
        }
        if (!Emitting) return;
        Vec2 here = Transform.Position.XY;
        if (count > 0)
        {
            // A resting object lays nothing, so its trail ages away instead of piling up on one spot.
            float moved = Vec2.Distance(here, points[Index(count - 1)]);
            if (moved <= 0f || moved < MinVertexDistance) return;
        }
        if (count == Capacity)
        {
            oldest = (oldest + 1) % Capacity;
            count--;
        }
        int slot = Index(count);
        points[slot] = here;
        stamps[slot] = now;
        count++;
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        Clear();
    }

    internal override void Draw(RenderList list, in CameraView view)
    {
        if (count == 0) return;
        bool withHead = Emitting;
        Vec2 head = Transform.Position.XY;
        if (!Reaches(view, head, withHead)) return;

        double now = GameObject.Engine.Clock.GameTime;
        float life = Time > 0f ? Time : float.Epsilon;
        for (int i = 0; i < count; i++)
        {
            int from = Index(i);
            Vec2 end;
            double endStamp;
            if (i + 1 < count)
            {
                int to = Index(i + 1);
                end = points[to];
                endStamp = stamps[to];
            }
            else if (withHead)
            {
                end = head;
                endStamp = now;
            }
            else
            {
                break;
            }
            if (end == points[from]) continue;
            // Each segment takes the look of its middle's age.
            float age = (float)(now - (stamps[from] + endStamp) * 0.5);
            float t = MathUtil.Clamp01(age / life);
            float width = MathF.Max(0f, MathUtil.Lerp(StartWidth, EndWidth, t));
            var color = ColorRgba.Lerp(StartColor, EndColor, t);
            if (width <= 0f || color.a <= 0f) continue;
            list.Add(new DrawCommand
            {
                Kind = DrawKind.Line,
                Center = view.ToCanvas(points[from]),
                End = view.ToCanvas(end),
                Thickness = width * view.PixelsPerUnit,
                Color = color,
            });
        }
    }

    private bool Reaches(in CameraView view, Vec2 head, bool withHead)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < count; i++)
        {
            Vec2 p = points[Index(i)];
            minX = MathF.Min(minX, p.x);
            minY = MathF.Min(minY, p.y);
            maxX = MathF.Max(maxX, p.x);
            maxY = MathF.Max(maxY, p.y);
        }
        if (withHead)
        {
            minX = MathF.Min(minX, head.x);
            minY = MathF.Min(minY, head.y);
            maxX = MathF.Max(maxX, head.x);
            maxY = MathF.Max(maxY, head.y);
        }
        float pad = 0.5f * MathF.Max(StartWidth, EndWidth);
        return view.Overlaps(minX - pad, minY - pad, maxX + pad, maxY + pad);
    }

    private int Index(int fromOldest) => (oldest + fromOldest) % Capacity;
}
