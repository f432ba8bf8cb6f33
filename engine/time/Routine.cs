namespace Plankfall.Engine;

/// <summary>A running routine: an iterator owned by the component that started it.</summary>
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
    internal IEnumerator<Wait> Body { get; }
    internal Wait Current { get; set; }
    internal double ResumeAt { get; set; }
    internal long YieldedFrame { get; set; }

    public bool IsDone { get; private set; }

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        Owner.routines?.Remove(this);
    }
}
