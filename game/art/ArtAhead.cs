using System.Collections.Concurrent;
using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// The game's sprites painted on a worker ahead of the scene that shows them: the boot scene's
/// while the window opens, the game scene's while the boot scene waits. Each sprite is a
/// thread-safe lazy value, so one a scene needs before the worker got to it is painted, or waited
/// for, once.
/// </summary>
public static class ArtAhead
{
    /// <summary>
    /// Sprites the game scene draws, each once, as they are found painted: a host that uploads
    /// images to a GPU can take them during the boot scene's wait rather than on the frame that
    /// first shows them.
    /// </summary>
    public static ConcurrentQueue<Sprite> SpritesToPrepare { get; } = new();

    private static readonly HashSet<Sprite> spritesSeen = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Paints the boot scene's sprites on a worker, for a host to call before its window opens:
    /// the window takes long enough to open that they are ready when the boot scene is built.
    /// </summary>
    public static void PaintBootArt()
    {
        var worker = new Thread(static () =>
        {
            try
            {
                _ = (GameArt.SoftDisc, GameArt.NormalPlank, GameArt.BouncyPlank, GameArt.SlidingPlank, GameArt.Ball);
            }
            catch (Exception e)
            {
                // The boot scene paints them itself then.
                Log.Warning($"ArtAhead: the boot scene's art could not be painted ahead: {e.GetBaseException().Message}");
            }
        }) { IsBackground = true, Name = "Plankfall boot art" };
        worker.Start();
    }

    /// <summary>Paints the game scene's sprites here and now, offering each to <see cref="SpritesToPrepare"/>.</summary>
    internal static void PaintGameSceneArt()
    {
        // Roughly in the order the game scene's first frame needs them.
        Sprite[] sprites =
        [
            EffectArt.Bricks, EffectArt.Pillar, EffectArt.EdgeGlow, EffectArt.Spark,
            GameArt.Wall, GameArt.NormalPlank, GameArt.BouncyPlank, GameArt.ExplodingPlank, GameArt.SlidingPlank,
            GameArt.Ball, GameArt.SoftDisc, GameArt.BronzeCoin, GameArt.SilverCoin, GameArt.GoldCoin,
            GameArt.ScoreBoost, GameArt.Dash,
            TutorialArt.TapHand, TutorialArt.ArrowLeft, TutorialArt.ArrowRight,
            DialogArt.AttentionBadge, DialogArt.Star, DialogArt.Depth,
            HudArt.SoundOn, HudArt.SoundOff, HudArt.Pause, HudArt.ShopBag, ShopArt.CloseCross,
        ];
        foreach (var sprite in sprites) Offer(sprite);
    }

    /// <summary>Queues <paramref name="sprite"/> for the host unless it was queued before; only the painting worker calls it.</summary>
    internal static void Offer(Sprite sprite)
    {
        if (spritesSeen.Add(sprite)) SpritesToPrepare.Enqueue(sprite);
    }
}
