using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>The boot scene's only logic: after 1.5 s of game time, load the game scene once.</summary>
public sealed class GameLoadingManager : Component
{
    public const float LoadDelaySeconds = 1.5f;

    protected override void OnFirstFrame() => Invoke(nameof(LoadGameScene), LoadDelaySeconds);

    public void LoadGameScene() => SceneManager.LoadScene(PlankfallGame.GameScene);
}
