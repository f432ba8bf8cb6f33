using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>The boot scene: the loading screen and the manager that moves on to the game.</summary>
internal static class BootSceneBuilder
{
    /// <summary>Builds the scene and returns (and keeps, for <see cref="BootSceneHandles.Current"/>) its handles.</summary>
    public static BootSceneHandles Build()
    {
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.BackgroundColor = Palette.Night;

        var canvas = new GameObject("LoadingCanvas").AddComponent<Canvas>();
        var root = canvas.Transform;

        Widgets.Image(root, "Backdrop", new Vec2(540, 960), new Vec2(1080, 1920), Palette.Night);
        Widgets.Image(root, "Glow", new Vec2(540, 1180), new Vec2(900, 900), Palette.Dusk.WithAlpha(0.35f), GameArt.SoftDisc);

        // A few planks and the ball falling past them, so the first thing seen is the game itself.
        Widgets.Image(root, "PlankA", new Vec2(330, 1010), new Vec2(300, 40), ColorRgba.White, GameArt.NormalPlank);
        Widgets.Image(root, "PlankB", new Vec2(760, 880), new Vec2(300, 40), ColorRgba.White, GameArt.BouncyPlank);
        Widgets.Image(root, "PlankC", new Vec2(450, 730), new Vec2(300, 40), ColorRgba.White, GameArt.SlidingPlank);
        Widgets.Image(root, "Ball", new Vec2(560, 1100), new Vec2(90, 90), ColorRgba.White, GameArt.Ball);

        Widgets.Label(root, "Title", new Vec2(540, 1420), "Plankfall", 150, Palette.Cream);
        Widgets.Label(root, "Tagline", new Vec2(540, 1300), Texts.Get(TextId.Tagline), 48, Palette.Cream.WithAlpha(0.7f));

        Widgets.Image(root, "BarBack", new Vec2(540, 520), new Vec2(740, 44), ColorRgba.Black.WithAlpha(0.45f));
        var fill = Widgets.Image(root, "BarFill", new Vec2(180, 520), new Vec2(1, 28), Palette.Gold);
        Widgets.Label(root, "Loading", new Vec2(540, 440), Texts.Get(TextId.Loading), 42, Palette.Cream.WithAlpha(0.8f));

        var screen = canvas.GameObject.AddComponent<LoadingScreen>();
        screen.Fill = fill;
        canvas.GameObject.AddComponent<SoundPreparation>();

        var loading = new GameObject("GameLoadingManager").AddComponent<GameLoadingManager>();
        var handles = new BootSceneHandles(screen, fill, loading);
        Singletons.Set(handles);
        return handles;
    }
}
