namespace Plankfall.Engine;

/// <summary>Fills a frame's render list: the world through the main camera, then the canvases over it.</summary>
internal static class RenderListBuilder
{
    public static void Fill(RenderList list, GameEngine engine)
    {
        var camera = Camera.MainOf(engine);
        list.Background = camera?.BackgroundColor ?? ColorRgba.Black;
        list.Surround = camera?.Surround ?? default;
        if (camera is not null) WorldRegistry.Of(engine).Draw(list, camera.View);
        engine.Ui.Draw(list);
    }
}
