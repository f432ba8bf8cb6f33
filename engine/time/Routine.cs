namespace Plankfall.Engine;

/// <summary>A running routine: an iterator owned by the component that started it.</summary>
/// <remarks>
/// A named routine's handle stands for its owner's routine of that name: once it has ended, the
/// next routine its owner starts under the same name takes the handle over, so a routine restarted
/// again and again (a sliding plank's) costs no new handle each time.
/// </remarks>
public sealed class Routine
{
    internal Routine(Component owner, string? name, IEnumerator<Wait> body)
    {
        Owner = owner;
        Name = name;
        Body = body;
    }

    public Component Owner { get; }
    public string? Name { get; }
    internal IEnumerator<Wait> Body { get; private set; }
    internal Wait Current { get; set; }
    internal double ResumeAt { get; set; }
    internal long YieldedFrame { get; set; }

    public bool IsDone { get; private set; }

    /// <summary>Set off again with a new body: only for a handle that has ended and left the scheduler.</summary>
    internal void Restart(IEnumerator<Wait> body)
    {
        Body = body;
        Current = default;
        ResumeAt = 0;
        YieldedFrame = 0;
        IsDone = false;
    }

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        Owner.routines?.Remove(this);
    }
}
