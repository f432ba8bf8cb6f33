namespace Plankfall.Engine;

// One frame and its phases, in the order Step runs them.
public sealed partial class GameEngine
{
    /// <summary>
    /// Runs one frame of <paramref name="frameSeconds"/> real seconds, in this order:
    /// <list type="number">
    /// <item>the wall clock is read for the frame, and the frame goes into the run's recording
    /// with the input that came in before it;</item>
    /// <item>completions posted from other threads run; device events go to the game's input map;
    /// the frame's touches are fixed;</item>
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
        Recorder.BeginFrame(frameSeconds, WallClock.Stamp());
        Clock.FrameCount++;
        Clock.UnscaledDeltaTime = frameSeconds;
        Clock.DeltaTime = frameSeconds * Clock.TimeScale;
        Clock.UnscaledTime += frameSeconds;
        Clock.GameTime += Clock.DeltaTime;

        DrainMainThreadQueue();
        Devices.Dispatch(this);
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
        Physics.AttachQueued();
        if (tickListsDirty)
        {
            tickListsDirty = false;
            physicsTicks.RemoveAll(static c => c.IsDestroyed);
            frameTicks.RemoveAll(static c => c.IsDestroyed);
            lateTicks.RemoveAll(static c => c.IsDestroyed);
        }
    }

    private void DrainMainThreadQueue()
    {
        while (mainThreadQueue.TryDequeue(out var next))
        {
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
}
