using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Plankfall.Engine;

/// <summary>
/// Base of every component. The engine calls, per object that is active in the hierarchy:
/// <list type="number">
/// <item><see cref="OnCreated"/> once, when the object is built and active (after the whole
/// tree of a scene or template is built), then <see cref="OnEnabled"/>;</item>
/// <item><see cref="OnFirstFrame"/> once, at the start of the next frame, before any tick;</item>
/// <item><see cref="OnPhysicsTick"/> before each fixed physics step, then contact begins
/// (<see cref="OnTriggerBegin"/>, <see cref="OnCollisionBegin"/>) after it;</item>
/// <item><see cref="OnFrame"/> each frame, after button presses;</item>
/// <item><see cref="OnLateFrame"/> each frame, after routines and animations;</item>
/// <item><see cref="OnDisabled"/> when the object is deactivated (its routines end) and
/// <see cref="OnDestroyed"/> when it is destroyed.</item>
/// </list>
/// Only the ticks a component overrides are called.
/// </summary>
/// <remarks>
/// Every component type keeps its methods through trimming and native compilation: the ticks a
/// type overrides and the methods <see cref="Invoke"/> calls are found by name.
/// </remarks>
[DynamicallyAccessedMembers(ComponentMethods)]
public abstract class Component
{
    internal const DynamicallyAccessedMemberTypes ComponentMethods =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private GameObject? gameObject;
    private bool enabled = true;
    /// <summary>
    /// This component's running routines and its ended named ones (to be taken over by the next
    /// start under the same name), in one chain linked through the handles themselves, so a first
    /// start allocates no list and a component that never starts one carries a single field.
    /// </summary>
    internal Routine? firstRoutine;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => GameObject.Transform;
    public string Tag => GameObject.Tag;

    internal bool IsCreated { get; set; }
    internal bool HadFirstFrame { get; set; }
    internal bool AwaitsFirstFrame { get; set; }
    internal bool IsDestroyed { get; set; }
    internal TickMask Ticks { get; private set; }

    /// <summary>A disabled component gets no ticks and no contacts; its object stays as it is.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (!IsCreated || !GameObject.ActiveInHierarchy) return;
            if (value) GameObject.Engine.SafeCall(this, static c => c.OnEnabled(), nameof(OnEnabled));
            else GameObject.Engine.SafeCall(this, static c => c.OnDisabled(), nameof(OnDisabled));
        }
    }

    /// <summary>True when the component takes part in this frame: created, enabled, active and not destroyed.</summary>
    public bool IsLive => IsCreated && enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnPhysicsTick() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnTriggerBegin(Collider2D other) { }
    protected internal virtual void OnCollisionBegin(Collision2D contact) { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Starts a routine; its first step runs inside this call.</summary>
    public Routine StartRoutine(IEnumerator<Wait> routine) => GameObject.Engine.Routines.Start(this, null, routine);

    /// <summary>Starts a routine under a name, to be stopped by <see cref="StopRoutine(string)"/>.</summary>
    public Routine StartRoutine(string name, IEnumerator<Wait> routine) => GameObject.Engine.Routines.Start(this, name, routine);

    /// <summary>
    /// Makes the handle of the first routine to be started under <paramref name="name"/> now, so
    /// that start allocates nothing: for an object built ahead of play (a pooled one) whose routine
    /// starts mid-run.
    /// </summary>
    protected void ReserveRoutine(string name) => GameObject.Engine.Routines.Reserve(this, name);

    /// <summary>Stops every running routine of this component started under <paramref name="name"/>.</summary>
    public void StopRoutine(string name) => GameObject.Engine.Routines.Stop(this, name);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => GameObject.Engine.Routines.StopAll(this);

    public bool IsRoutineRunning(string name) => GameObject.Engine.Routines.IsRunning(this, name);

    /// <summary>
    /// Calls this component's parameterless method <paramref name="methodName"/> once after
    /// <paramref name="seconds"/> of game time. Runs as a routine under that name, so it ends
    /// with the object like any routine and <see cref="CancelInvoke"/> stops it.
    /// </summary>
    public void Invoke(string methodName, float seconds)
    {
        var method = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
            Type.EmptyTypes);
        if (method is null)
        {
            Log.Error($"{GetType().Name}: Invoke found no parameterless method named \"{methodName}\"");
            return;
        }
        StartRoutine(methodName, InvokeAfter(method, seconds));
    }

    public void CancelInvoke(string methodName) => StopRoutine(methodName);

    public bool IsInvoking(string methodName) => IsRoutineRunning(methodName);

    private IEnumerator<Wait> InvokeAfter(MethodInfo method, float seconds)
    {
        yield return Wait.Seconds(seconds);
        try
        {
            method.Invoke(this, null);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            Log.Error($"{GetType().Name}.{method.Name}: {e.InnerException}");
        }
    }

    internal void Attach(GameObject owner)
    {
        gameObject = owner;
        Ticks = TickMasks.For(GetType());
    }

    public override string ToString() => $"{GameObject.Name}.{GetType().Name}";
}
