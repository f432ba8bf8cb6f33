/*
 * Steps the boot scene at a tenth of a second a frame, so frame counts stand for time: after 5 +
 * 10 frames, 1.5 seconds, it is still showing, and the next frame brings the game scene.
 */
using Plankfall.Game;

namespace Plankfall.Tests.Game.Control;

public class GameLoadingManagerTests
{
    [Fact]
    public void The_boot_scene_shows_a_filling_bar_and_loads_the_game_scene_once_after_one_and_a_half_seconds()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1f, registerScenes: PlankfallGame.RegisterScenes);
        host.LoadScene(PlankfallGame.BootScene);
        host.Frames(5);
        Assert.Contains("Plankfall", host.Engine.RenderList.Texts);
        float Bar() => BootSceneHandles.Current!.BarFill.Size.x;
        float half = Bar();
        Assert.InRange(half, 200f, 520f);

        host.Frames(10);
        Assert.Equal(PlankfallGame.BootScene, host.Engine.Scenes.CurrentScene);
        Assert.True(Bar() > half);
        host.Step();
        Assert.Equal(PlankfallGame.GameScene, host.Engine.Scenes.CurrentScene);

        host.RunSeconds(5);
        // Two loads are the boot scene and the game scene; a loader still counting would have
        // added more during these five seconds.
        Assert.Equal(2, host.Engine.Scenes.LoadCount);
    }
}
