using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>Synthesises the game's sounds during the boot scene's wait, one clip a frame so the loading bar keeps moving.</summary>
internal sealed class SoundPreparation : Component
{
    private int next;

    protected override void OnFrame()
    {
        if (next >= GameSounds.Everything.Length) return;
        _ = GameSounds.Everything[next]();
        next++;
    }
}
