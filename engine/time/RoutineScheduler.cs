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
        var r = TakeSpare(owner, name, body) ?? new Routine(owner, name, body);
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"{owner.GetType().Name}: routine {name ?? "(unnamed)"} not started: its object is inactive");
            r.Stop();
            return r;
        }
        r.LinkFirst();
        running.Add(r);
        Advance(r);
        return r;
    }

    internal void Reserve(Component owner, string name)
    {
        for (var r = owner.firstRoutine; r is not null; r = r.NextOfOwner)
        {
            if (r.IsDone && r.Name == name) return;
        }
        Routine.Spare(owner, name).LinkFirst();
    }

    // Stopping a routine can run no code of the game's, so the chain cannot change under the walk
    // beyond the routine being unlinked, whose successor is taken first. An ended one in the chain
    // is a spare, which stopping leaves where it is.
    internal void Stop(Component owner, string name)
    {
        for (var r = owner.firstRoutine; r is not null;)
        {
            var next = r.NextOfOwner;
            if (r.Name == name) r.Stop();
            r = next;
        }
    }

    internal void StopAll(Component owner)
    {
        for (var r = owner.firstRoutine; r is not null;)
        {
            var next = r.NextOfOwner;
            r.Stop();
            r = next;
        }
    }

    internal bool IsRunning(Component owner, string name)
    {
        for (var r = owner.firstRoutine; r is not null; r = r.NextOfOwner)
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
        RemoveEnded();
    }

    /// <summary>Drops ended routines from the pass; a named one is kept by its owner for its next start under that name.</summary>
    private void RemoveEnded()
    {
        int kept = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (!r.IsDone)
            {
                running[kept++] = r;
                continue;
            }
            // Stopping took it out of its owner's chain; it goes back in as a spare.
            if (r.Name is not null && !r.Owner.IsDestroyed) r.LinkFirst();
        }
        running.RemoveRange(kept, running.Count - kept);
    }

    private static Routine? TakeSpare(Component owner, string? name, IEnumerator<Wait> body)
    {
        if (name is null) return null;
        for (var r = owner.firstRoutine; r is not null; r = r.NextOfOwner)
        {
            if (!r.IsDone || r.Name != name) continue;
            r.Unlink();
            r.Restart(body);
            return r;
        }
        return null;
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
