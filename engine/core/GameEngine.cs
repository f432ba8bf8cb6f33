namespace Plankfall.Engine;

/// <summary>What a host hands the engine: everything that differs between the desktop and a test.</summary>
public sealed class EngineOptions
{
    public IKeyValueStore Store { get; init; } = new MemoryStore();
    public IAudioOutput Audio { get; init; } = new SilentAudioOutput();
    public TimeProvider Clock { get; init; } = TimeProvider.System;
    public IList<ILogSink> LogSinks { get; init; } = [StderrLogSink.Instance];
    public IGameServices? GameServices { get; init; }

    /// <summary>Folder that resource paths are read from ("Balls/Baseball" → <c>{AssetRoot}/Balls/Baseball.png</c>).</summary>
    public string AssetRoot { get; init; } = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>Seed of the shared random source; none gives a fresh one per launch.</summary>
    public int? RandomSeed { get; init; }
}

/// <summary>
/// One running engine. Static accessors (<see cref="Time"/>, <see cref="Input"/>, <see cref="Log"/>,
/// <see cref="Store"/>, …) read from <see cref="Current"/>, so a test builds a fresh engine and
/// nothing leaks between runs.
/// </summary>
public sealed partial class GameEngine : IDisposable
{
    [ThreadStatic] private static GameEngine? current;

    private readonly List<GameObject> objects = [];
    private readonly List<Component> firstFrame = [];
    private readonly List<Component> physicsTicks = [];
    private readonly List<Component> frameTicks = [];
    private readonly List<Component> lateTicks = [];
    private readonly List<Component> pendingCreate = [];
    private readonly List<GameObject> destroyQueue = [];
    private readonly List<GameObject> destroyScratch = [];
    private readonly Queue<Action> mainThreadQueue = new();
    private readonly object mainThreadLock = new();
    private readonly Stack<int> buildStarts = new();
    private int buildDepth;
    private bool quitRequested;
    private bool tickListsDirty;

    public GameEngine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Options = options;
        Store = options.Store;
        Audio = options.Audio;
        WallClock = options.Clock;
        LogSinks = options.LogSinks;
        Random = options.RandomSeed is int seed ? new System.Random(seed) : new System.Random();
        Routines = new RoutineScheduler(Clock);
        Physics = new PhysicsWorld(this);
        Ui = new UiSystem(this);
        GameServices = options.GameServices ?? new LocalGameServices(this);
        current = this;
    }

    /// <summary>The engine running on this thread.</summary>
    public static GameEngine? Current => current;

    public static GameEngine Require() => current ?? throw new InvalidOperationException("No GameEngine is running.");

    public EngineOptions Options { get; }
    public FrameClock Clock { get; } = new();
    public RoutineScheduler Routines { get; }
    public TouchInput Touches { get; } = new();
    public SceneManager Scenes { get; } = new();
    public IKeyValueStore Store { get; }
    public IAudioOutput Audio { get; }
    public TimeProvider WallClock { get; }
    public IList<ILogSink> LogSinks { get; }
    public System.Random Random { get; }
    public IGameServices GameServices { get; }
    public RenderList RenderList { get; } = new();
    internal PhysicsWorld Physics { get; }
    internal Dictionary<Type, object> SingletonSlots { get; } = [];
    public UiSystem Ui { get; }

    /// <summary>True once the game has asked to end and every object has been destroyed.</summary>
    public bool HasQuit { get; private set; }

    /// <summary>Builds the render list at the end of each frame; a headless run may switch it off.</summary>
    public bool BuildsRenderList { get; set; } = true;

    public IReadOnlyList<GameObject> Objects => objects;

    /// <summary>Makes this engine the current one of this thread (a host running several in turn).</summary>
    public void MakeCurrent() => current = this;

    /// <summary>
    /// Runs one frame of <paramref name="frameSeconds"/> real seconds, in this order:
    /// <list type="number">
    /// <item>completions posted from other threads run; the frame's touches are fixed;</item>
    /// <item>first frame ticks of components that have not had one;</item>
    /// <item>physics: scaled time is accumulated, and for each whole fixed step (at most
    /// <see cref="Time.MaxPhysicsStepsPerFrame"/>; the rest of a long frame is dropped):
    /// physics ticks, one world step, then contact begins; time scale 0 runs none;</item>
    /// <item>button presses, then frame ticks — after physics on purpose, so the release that
    /// presses a button is not also read as a fresh touch by a physics tick in the same frame;</item>
    /// <item>routines whose wait is over resume (delayed calls are routines too);</item>
    /// <item>animations advance;</item>
    /// <item>late frame ticks;</item>
    /// <item>destroys, a requested quit and a pending scene load take effect;</item>
    /// <item>the render list is built.</item>
    /// </list>
    /// </summary>
    public void Step(float frameSeconds)
    {
        MakeCurrent();
        if (HasQuit) return;
        frameSeconds = MathF.Max(0f, frameSeconds);
        Clock.FrameCount++;
        Clock.UnscaledDeltaTime = frameSeconds;
        Clock.DeltaTime = frameSeconds * Clock.TimeScale;
        Clock.UnscaledTime += frameSeconds;
        Clock.GameTime += Clock.DeltaTime;

        DrainMainThreadQueue();
        Touches.BeginFrame();

        RunFirstFrames();
        RunPhysics();

        Ui.ResolvePresses();
        RunTicks(frameTicks, TickMask.Frame);

        Routines.ResumeAll();
        Animator.AdvanceAll(this);
        RunTicks(lateTicks, TickMask.LateFrame);

        FinishFrame();
        if (BuildsRenderList && !HasQuit) RenderList.Build(this);
    }

    private void RunFirstFrames()
    {
        // Components created by a first frame tick get theirs next frame.
        int count = firstFrame.Count;
        for (int i = 0; i < count; i++)
        {
            var c = firstFrame[i];
            if (c.HadFirstFrame || !c.IsLive) continue;
            c.HadFirstFrame = true;
            try
            {
                c.OnFirstFrame();
            }
            catch (Exception e)
            {
                LogFailure(c, nameof(Component.OnFirstFrame), e);
            }
        }
        // Components waiting inactive (a pool's stock) leave the list and rejoin it when their
        // object is activated, so thousands of them cost nothing per frame.
        firstFrame.RemoveAll(static c =>
        {
            bool leave = c.HadFirstFrame || c.IsDestroyed || !c.GameObject.ActiveInHierarchy;
            if (leave) c.AwaitsFirstFrame = false;
            return leave;
        });
    }

    private void RunPhysics()
    {
        if (Clock.TimeScale <= 0f) return;
        Clock.PhysicsAccumulator += Clock.DeltaTime;
        int steps = 0;
        const double tolerance = 1e-7;
        while (Clock.PhysicsAccumulator + tolerance >= Time.FixedDeltaTime && steps < Time.MaxPhysicsStepsPerFrame)
        {
            Clock.PhysicsAccumulator -= Time.FixedDeltaTime;
            steps++;
            Clock.InPhysicsTick = true;
            try
            {
                RunTicks(physicsTicks, TickMask.Physics);
                Physics.Step(Time.FixedDeltaTime);
            }
            finally
            {
                Clock.InPhysicsTick = false;
            }
            Physics.DispatchContacts();
            if (Clock.TimeScale <= 0f) break;
        }
        if (steps == Time.MaxPhysicsStepsPerFrame) Clock.PhysicsAccumulator = Math.Min(Clock.PhysicsAccumulator, Time.FixedDeltaTime);
        if (Clock.PhysicsAccumulator < 0) Clock.PhysicsAccumulator = 0;
    }

    private void RunTicks(List<Component> list, TickMask which)
    {
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.HadFirstFrame || !c.IsLive) continue;
            try
            {
                switch (which)
                {
                    case TickMask.Physics: c.OnPhysicsTick(); break;
                    case TickMask.Frame: c.OnFrame(); break;
                    case TickMask.LateFrame: c.OnLateFrame(); break;
                }
            }
            catch (Exception e)
            {
                LogFailure(c, which.ToString(), e);
            }
        }
    }

    private void FinishFrame()
    {
        while (destroyQueue.Count > 0)
        {
            destroyScratch.Clear();
            destroyScratch.AddRange(destroyQueue);
            destroyQueue.Clear();
            foreach (var obj in destroyScratch) DestroyNow(obj);
        }
        if (quitRequested)
        {
            quitRequested = false;
            DestroyAll(keepSurvivors: false);
            HasQuit = true;
            return;
        }
        if (Scenes.PendingLoad is not null)
        {
            var build = Scenes.TakePending(out string name);
            if (build is not null) LoadSceneNow(name, build);
        }
        if (tickListsDirty)
        {
            tickListsDirty = false;
            physicsTicks.RemoveAll(static c => c.IsDestroyed);
            frameTicks.RemoveAll(static c => c.IsDestroyed);
            lateTicks.RemoveAll(static c => c.IsDestroyed);
        }
    }

    /// <summary>Replaces the current scene with <paramref name="name"/> right away (hosts use this for the first scene).</summary>
    public void LoadSceneImmediately(string name)
    {
        MakeCurrent();
        Scenes.Load(name);
        var build = Scenes.TakePending(out string n);
        if (build is not null) LoadSceneNow(n, build);
    }

    private void LoadSceneNow(string name, Action build)
    {
        DestroyAll(keepSurvivors: true);
        Scenes.CurrentScene = name;
        Scenes.LoadCount++;
        using (BeginBuild())
        {
            try
            {
                build();
            }
            catch (Exception e)
            {
                Log.Error($"SceneManager: building scene \"{name}\" failed: {e}");
            }
        }
        Log.Info($"Scene loaded: {name}");
    }

    private void DestroyAll(bool keepSurvivors)
    {
        destroyScratch.Clear();
        foreach (var obj in objects)
        {
            if (obj.Transform.Parent is null && !(keepSurvivors && obj.SurvivesSceneLoad)) destroyScratch.Add(obj);
        }
        foreach (var obj in destroyScratch) DestroyNow(obj);
        destroyQueue.Clear();
    }

    /// <summary>Asks the game to end: at the end of this frame every object is destroyed and <see cref="HasQuit"/> turns true.</summary>
    public void Quit() => quitRequested = true;

    /// <summary>Ends the game now, as closing the window does: every object is destroyed.</summary>
    public void Shutdown()
    {
        MakeCurrent();
        if (HasQuit) return;
        DestroyAll(keepSurvivors: false);
        HasQuit = true;
    }

    public void Dispose()
    {
        Shutdown();
        Physics.Dispose();
        if (current == this) current = null;
    }

    /// <summary>Queues <paramref name="action"/> to run on the main thread at the start of the next frame. Safe from any thread.</summary>
    public void Post(Action action)
    {
        lock (mainThreadLock) mainThreadQueue.Enqueue(action);
    }

    private void DrainMainThreadQueue()
    {
        while (true)
        {
            Action? next;
            lock (mainThreadLock)
            {
                if (!mainThreadQueue.TryDequeue(out next)) return;
            }
            try
            {
                next();
            }
            catch (Exception e)
            {
                Log.Error($"GameEngine: a posted completion failed: {e}");
            }
        }
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var obj in objects)
        {
            if (obj.Tag == tag && !obj.IsDestroyPending && obj.ActiveInHierarchy) return obj;
        }
        return null;
    }

    public void FindAllWithTag(string tag, List<GameObject> results)
    {
        foreach (var obj in objects)
        {
            if (obj.Tag == tag && !obj.IsDestroyPending && obj.ActiveInHierarchy) results.Add(obj);
        }
    }

    // ---- construction and lifecycle ----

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
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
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
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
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
