using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// Puts every plank picture of the scene in the style the settings ask for, standard or
/// colour-safe, and again whenever the setting changes, so the switch takes effect at once. It
/// looks only at a flag each frame; the pictures are swapped only on a change.
/// </summary>
public sealed class PlankLook : Component
{
    private bool? shownColourSafe;

    /// <summary>The style now on the planks; none before the first frame.</summary>
    public bool? ColourSafe => shownColourSafe;

    protected override void OnFrame()
    {
        bool wanted = GameSettings.Current.ColourSafePlanks;
        if (shownColourSafe == wanted) return;
        // Before the first swap every plank has the standard picture the scene was built with.
        bool from = shownColourSafe ?? false;
        shownColourSafe = wanted;
        if (from == wanted) return;
        Swap(GameObject.Engine, from, wanted);
    }

    private static void Swap(GameEngine engine, bool from, bool to)
    {
        var pictures = new Dictionary<Sprite, Sprite>();
        for (var kind = Plank.PlankType.PT_NORMAL; kind < Plank.PlankType.Count; kind++)
        {
            pictures[GameArt.PlankOf(kind, from)] = GameArt.PlankOf(kind, to);
        }
        // The start ledge and any plank picture outside the pool change with the planks.
        foreach (var obj in engine.Objects)
        {
            var renderer = obj.GetComponent<SpriteRenderer>();
            if (renderer?.Sprite is { } sprite && pictures.TryGetValue(sprite, out var swapped)) renderer.Sprite = swapped;
        }
    }
}
