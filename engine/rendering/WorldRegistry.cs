using System.Runtime.CompilerServices;

namespace Plankfall.Engine;

/// <summary>
/// The live cameras and world renderers of one engine. Components join while they are enabled
/// and active, so drawing walks only what can be seen, with no search of the scene.
/// </summary>
internal sealed class WorldRegistry
{
    private static readonly ConditionalWeakTable<GameEngine, WorldRegistry> byEngine = new();

    private static readonly Comparison<Renderer> drawOrder = static (a, b) =>
        a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence);

    private readonly List<Camera> cameras = [];
    private readonly List<Renderer> renderers = [];
    private bool renderersUnsorted;

    public static WorldRegistry Of(GameEngine engine) => byEngine.GetOrCreateValue(engine);

    public void AddCamera(Camera camera)
    {
        if (!cameras.Contains(camera)) cameras.Add(camera);
    }

    public void RemoveCamera(Camera camera) => cameras.Remove(camera);

    public Camera? MainCamera()
    {
        for (int i = 0; i < cameras.Count; i++)
        {
            if (cameras[i].GameObject.CompareTag(Camera.MainCameraTag)) return cameras[i];
        }
        return cameras.Count > 0 ? cameras[0] : null;
    }

    public void AddRenderer(Renderer renderer)
    {
        if (renderers.Contains(renderer)) return;
        renderers.Add(renderer);
        renderersUnsorted = true;
    }

    public void RemoveRenderer(Renderer renderer) => renderers.Remove(renderer);

    public void OrderChanged() => renderersUnsorted = true;

    /// <summary>Draws every live renderer that reaches into the view, by order, then oldest first.</summary>
    public void Draw(RenderList list, in CameraView view)
    {
        if (renderersUnsorted)
        {
            renderers.Sort(drawOrder);
            renderersUnsorted = false;
        }
        for (int i = 0; i < renderers.Count; i++) renderers[i].Draw(list, view);
    }
}
