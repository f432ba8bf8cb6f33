namespace Plankfall.Engine;

// Loading scenes, ending the game and finding objects in the running scene.
public sealed partial class GameEngine
{
    /// <summary>Replaces the current scene with <paramref name="name"/> right away (hosts use this for the first scene).</summary>
    public void LoadSceneImmediately(string name)
    {
        MakeCurrent();
        Scenes.Load(name);
        var build = Scenes.TakePending(out string n);
        if (build is not null) LoadSceneNow(n, build);
        // As a scene loaded at a frame's end does, so the first frame finds the same world either way.
        Physics.AttachQueued();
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
        (GameServices as IDisposable)?.Dispose();
        if (current == this) current = null;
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
}
