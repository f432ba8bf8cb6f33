namespace Plankfall.Engine;

/// <summary>A running routine: an iterator owned by the component that started it.</summary>
/// <remarks>
/// A named routine's handle stands for its owner's routine of that name: once it has ended, the
/// next routine its owner starts under the same name takes the handle over, so a routine restarted
/// again and again costs no new handle each time.
/// </remarks>
public sealed class Routine
{
    internal Routine(Component owner, string? name, IEnumerator<Wait> body)
    {
        Owner = owner;
        Name = name;
        Body = body;
    }

    /// <summary>An ended handle kept by its owner for the first start under <paramref name="name"/>.</summary>
    internal static Routine Spare(Component owner, string name)
    {
        var r = new Routine(owner, name, Enumerable.Empty<Wait>().GetEnumerator());
        r.IsDone = true;
        return r;
    }

    public Component Owner { get; }
    public string? Name { get; }
    internal IEnumerator<Wait> Body { get; private set; }
    internal Wait Current { get; set; }
    internal double ResumeAt { get; set; }
    internal long YieldedFrame { get; set; }

    public bool IsDone { get; private set; }

    // Links in the owner's chain of running routines and spare (ended, named) ones.
    internal Routine? PreviousOfOwner;
    internal Routine? NextOfOwner;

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
        Unlink();
    }

    internal void LinkFirst()
    {
        PreviousOfOwner = null;
        NextOfOwner = Owner.firstRoutine;
        if (NextOfOwner is not null) NextOfOwner.PreviousOfOwner = this;
        Owner.firstRoutine = this;
    }

    internal void Unlink()
    {
        if (PreviousOfOwner is not null) PreviousOfOwner.NextOfOwner = NextOfOwner;
        else if (Owner.firstRoutine == this) Owner.firstRoutine = NextOfOwner;
        else return;
        if (NextOfOwner is not null) NextOfOwner.PreviousOfOwner = PreviousOfOwner;
        PreviousOfOwner = null;
        NextOfOwner = null;
    }
}
