namespace Plankfall.Engine;

/// <summary>
/// The one entry for pointer input, used alike by the desktop backend and by tests. Events
/// queue up between frames and become the frame's touch list at the start of the next frame.
/// A touch that begins and ends between two frames is listed as Began in one frame and as
/// Ended in the next, so nothing reading touches misses either edge; an ended touch is listed
/// exactly once.
/// </summary>
public sealed class TouchInput(RunRecorder? recorder = null)
{
    private readonly struct PointerEvent(int id, Vec2 position, bool down, bool up)
    {
        public readonly int Id = id;
        public readonly Vec2 Position = position;
        public readonly bool Down = down;
        public readonly bool Up = up;
    }

    private sealed class Finger
    {
        public int Id;
        public Vec2 Position;
        public Vec2 LastPosition;
        public bool Listed;
        public bool Ended;
    }

    private readonly List<PointerEvent> queued = [];
    private readonly List<Finger> fingers = [];
    private readonly Stack<Finger> spare = new();
    private readonly List<Touch> frame = [];

    public int Count => frame.Count;

    public Touch this[int index] => frame[index];

    public bool IsDown(int id)
    {
        foreach (var f in fingers)
        {
            if (f.Id == id && !f.Ended) return true;
        }
        return false;
    }

    public void PointerDown(int id, Vec2 canvasPosition)
    {
        recorder?.Capture(new InputRecord(InputKind.TouchDown, id, canvasPosition.x, canvasPosition.y));
        queued.Add(new PointerEvent(id, canvasPosition, true, false));
    }

    public void PointerMove(int id, Vec2 canvasPosition)
    {
        recorder?.Capture(new InputRecord(InputKind.TouchMove, id, canvasPosition.x, canvasPosition.y));
        queued.Add(new PointerEvent(id, canvasPosition, false, false));
    }

    public void PointerUp(int id)
    {
        recorder?.Capture(new InputRecord(InputKind.TouchUp, id, 0f, 0f));
        queued.Add(new PointerEvent(id, default, false, true));
    }

    /// <summary>
    /// Puts a finger down at <paramref name="canvasPosition"/> as if it had gone down before the
    /// frame: it is listed as held, not as begun. What a replay's run found held at its start.
    /// </summary>
    public void RestoreHeld(int id, Vec2 canvasPosition)
    {
        var f = Find(id);
        if (f is null)
        {
            f = spare.Count > 0 ? spare.Pop() : new Finger();
            f.Id = id;
            fingers.Add(f);
        }
        f.Position = f.LastPosition = canvasPosition;
        f.Ended = false;
        f.Listed = false;
    }

    /// <summary>The events queued and not yet taken into a frame's list, as records, in order.</summary>
    internal void CopyQueued(List<InputRecord> into)
    {
        foreach (var e in queued)
        {
            into.Add(e.Down ? new InputRecord(InputKind.TouchDown, e.Id, e.Position.x, e.Position.y)
                : e.Up ? new InputRecord(InputKind.TouchUp, e.Id)
                : new InputRecord(InputKind.TouchMove, e.Id, e.Position.x, e.Position.y));
        }
    }

    /// <summary>Builds this frame's touch list from the queued events.</summary>
    internal void BeginFrame()
    {
        // Fingers listed as ended last frame are gone now.
        for (int i = fingers.Count - 1; i >= 0; i--)
        {
            var f = fingers[i];
            if (f.Ended && f.Listed)
            {
                fingers.RemoveAt(i);
                spare.Push(f);
            }
            else
            {
                f.LastPosition = f.Position;
                f.Listed = false;
            }
        }

        int handled = 0;
        for (; handled < queued.Count; handled++)
        {
            var e = queued[handled];
            var f = Find(e.Id);
            if (e.Down)
            {
                if (f is not null && !f.Ended) { f.Position = e.Position; continue; }
                // A finger that went down again before its end was seen: show the end first.
                if (f is not null) break;
                f = spare.Count > 0 ? spare.Pop() : new Finger();
                f.Id = e.Id;
                f.Position = f.LastPosition = e.Position;
                f.Ended = false;
                f.Listed = false;
                fingers.Add(f);
                began.Add(f.Id);
            }
            else if (e.Up)
            {
                if (f is null || f.Ended) continue;
                // A finger that began in this batch ends in the next frame, so Began is seen once.
                if (began.Contains(f.Id)) break;
                f.Ended = true;
            }
            else if (f is not null && !f.Ended)
            {
                f.Position = e.Position;
            }
        }
        queued.RemoveRange(0, handled);

        frame.Clear();
        foreach (var f in fingers)
        {
            TouchPhase phase = began.Contains(f.Id) ? TouchPhase.Began
                : f.Ended ? TouchPhase.Ended
                : f.Position != f.LastPosition ? TouchPhase.Moved
                : TouchPhase.Stationary;
            frame.Add(new Touch(f.Id, f.Position, f.Position - f.LastPosition, phase));
            f.Listed = true;
        }
        began.Clear();
    }

    private readonly List<int> began = [];

    private Finger? Find(int id)
    {
        foreach (var f in fingers)
        {
            if (f.Id == id) return f;
        }
        return null;
    }
}
