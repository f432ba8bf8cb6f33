namespace Plankfall.Engine;

// How objects and components come into the engine, wake, switch on and off, and go.
public sealed partial class GameEngine
{
    /// <summary>
    /// Opens a build: components added until it is disposed are created together when it
    /// closes, so a whole tree is wired before any of it wakes.
    /// </summary>
    public BuildScope BeginBuild()
    {
        buildStarts.Push(pendingCreate.Count);
        buildDepth++;
        return new BuildScope(this);
    }

    public readonly struct BuildScope(GameEngine engine) : IDisposable
    {
        public void Dispose() => engine.EndBuild();
    }

    // A build nested in an open build waits for the outer one; a build opened while a batch is
    // being created (a component instantiating a template in OnCreated) creates its own tree at
    // once, so the caller gets a woken object back, and the outer batch carries on after it.
    private void EndBuild()
    {
        int start = buildStarts.Pop();
        if (--buildDepth > 0) return;
        for (int i = start; i < pendingCreate.Count; i++)
        {
            var c = pendingCreate[i];
            if (!c.IsCreated && !c.IsDestroyed && c.GameObject.Exists && c.GameObject.ActiveInHierarchy) Create(c);
        }
        pendingCreate.RemoveRange(start, pendingCreate.Count - start);
    }

    internal void Register(GameObject obj)
    {
        obj.registryIndex = objects.Count;
        objects.Add(obj);
    }

    internal void OnComponentAdded(Component c)
    {
        var ticks = c.Ticks;
        if ((ticks & TickMask.Physics) != 0) physicsTicks.Add(c);
        if ((ticks & TickMask.Frame) != 0) frameTicks.Add(c);
        if ((ticks & TickMask.LateFrame) != 0) lateTicks.Add(c);
        if (!c.GameObject.ActiveInHierarchy) return;
        if (buildDepth > 0) pendingCreate.Add(c);
        else Create(c);
    }

    private void Create(Component c)
    {
        c.IsCreated = true;
        QueueFirstFrame(c);
        SafeCall(c, static x => x.OnCreated(), nameof(Component.OnCreated));
        if (c.Enabled && !c.IsDestroyed && c.GameObject.ActiveInHierarchy) SafeCall(c, static x => x.OnEnabled(), nameof(Component.OnEnabled));
    }

    internal void OnActivationChanged(GameObject root, bool nowActive) => NotifySubtree(root, nowActive);

    private void QueueFirstFrame(Component c)
    {
        if (c.AwaitsFirstFrame || c.HadFirstFrame) return;
        c.AwaitsFirstFrame = true;
        firstFrame.Add(c);
    }

    private void NotifySubtree(GameObject obj, bool nowActive)
    {
        for (int i = 0; i < obj.ComponentCount; i++)
        {
            var c = obj.ComponentAt(i);
            if (c.IsDestroyed) continue;
            if (nowActive)
            {
                if (!c.IsCreated)
                {
                    if (buildDepth > 0) { if (!pendingCreate.Contains(c)) pendingCreate.Add(c); }
                    else Create(c);
                }
                else
                {
                    QueueFirstFrame(c);
                    if (c.Enabled) SafeCall(c, static x => x.OnEnabled(), nameof(Component.OnEnabled));
                }
            }
            else
            {
                Routines.StopAll(c);
                if (c.IsCreated && c.Enabled) SafeCall(c, static x => x.OnDisabled(), nameof(Component.OnDisabled));
            }
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (child.ActiveSelf) NotifySubtree(child, nowActive);
        }
    }

    internal void QueueDestroy(GameObject obj)
    {
        obj.IsDestroyPending = true;
        destroyQueue.Add(obj);
    }

    private void DestroyNow(GameObject obj)
    {
        if (!obj.Exists) return;
        // Children go first, so a parent's OnDestroyed still finds its own components whole.
        var children = obj.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            if (i < children.Count) DestroyNow(children[i].GameObject);
        }
        bool wasActive = obj.ActiveInHierarchy;
        for (int i = 0; i < obj.ComponentCount; i++)
        {
            var c = obj.ComponentAt(i);
            if (c.IsDestroyed) continue;
            Routines.StopAll(c);
            if (c.IsCreated && wasActive && c.Enabled) SafeCall(c, static x => x.OnDisabled(), nameof(Component.OnDisabled));
            if (c.IsCreated) SafeCall(c, static x => x.OnDestroyed(), nameof(Component.OnDestroyed));
            c.IsDestroyed = true;
        }
        tickListsDirty = true;
        obj.Transform.DetachFromParent();
        int index = obj.registryIndex;
        if (index >= 0 && index < objects.Count && objects[index] == obj)
        {
            var last = objects[^1];
            objects[index] = last;
            last.registryIndex = index;
            objects.RemoveAt(objects.Count - 1);
        }
        obj.registryIndex = -1;
        obj.MarkDestroyed();
    }

    internal void SafeCall(Component c, Action<Component> call, string what)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            LogFailure(c, what, e);
        }
    }

    private static void LogFailure(Component c, string what, Exception e) =>
        Log.Error($"{c.GetType().Name}: {what} failed on '{c.GameObject.Name}': {e}");
}
