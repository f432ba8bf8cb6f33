namespace Plankfall.Engine;

/// <summary>
/// Resumes routines once per frame. A routine started while routines are being resumed runs
/// its first step at once and its next one from the next frame's pass, never mid-pass.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> running = [];
    private readonly FrameClock clock;

    internal RoutineScheduler(FrameClock clock) => this.clock = clock;

    public int Count => running.Count;

    internal IReadOnlyList<Routine> Running => running;

    internal Routine Start(Component owner, string? name, IEnumerator<Wait> body)
    {
        var r = new Routine(owner, name, body);
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"{owner.GetType().Name}: routine {name ?? "(unnamed)"} not started: its object is inactive");
            r.Stop();
            return r;
        }
        (owner.routines ??= []).Add(r);
        running.Add(r);
        Advance(r);
        return r;
    }

    internal void Stop(Component owner, string name)
    {
        var list = owner.routines;
        if (list is null) return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (i < list.Count && list[i].Name == name) list[i].Stop();
        }
    }

    internal void StopAll(Component owner)
    {
        var list = owner.routines;
        if (list is null) return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (i < list.Count) list[i].Stop();
        }
    }

    internal bool IsRunning(Component owner, string name)
    {
        var list = owner.routines;
        if (list is null) return false;
        foreach (var r in list)
        {
            if (r.Name == name && !r.IsDone) return true;
        }
        return false;
    }

    internal void ResumeAll()
    {
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = running[i];
            if (r.IsDone || r.YieldedFrame == clock.FrameCount) continue;
            if (r.Owner.IsDestroyed || !r.Owner.GameObject.ActiveInHierarchy)
            {
                r.Stop();
                continue;
            }
            if (IsReady(r)) Advance(r);
        }
        running.RemoveAll(static r => r.IsDone);
    }

    private bool IsReady(Routine r)
    {
        const double tolerance = 1e-9;
        var wait = r.Current;
        switch (wait.Kind)
        {
            case WaitKind.Seconds:
                return clock.GameTime + tolerance >= r.ResumeAt;
            case WaitKind.UnscaledSeconds:
                return clock.UnscaledTime + tolerance >= r.ResumeAt;
            case WaitKind.While:
                try
                {
                    return wait.Condition is null || !wait.Condition();
                }
                catch (Exception e)
                {
                    Log.Error($"{r.Owner.GetType().Name}: wait condition of routine {r.Name ?? "(unnamed)"} failed: {e}");
                    r.Stop();
                    return false;
                }
            default:
                return true;
        }
    }

    private void Advance(Routine r)
    {
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception e)
        {
            Log.Error($"{r.Owner.GetType().Name}: routine {r.Name ?? "(unnamed)"} failed: {e}");
            more = false;
        }
        if (!more || r.IsDone)
        {
            r.Stop();
            return;
        }
        var wait = r.Body.Current;
        r.Current = wait;
        r.YieldedFrame = clock.FrameCount;
        r.ResumeAt = wait.Kind switch
        {
            WaitKind.Seconds => clock.GameTime + wait.SecondsToWait,
            WaitKind.UnscaledSeconds => clock.UnscaledTime + wait.SecondsToWait,
            _ => 0,
        };
    }
}
