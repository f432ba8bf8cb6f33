/*
 * Plays the real game for 600 frames, then clones and destroys each of five templates in that live
 * scene, reading how many bytes the current thread allocates around each half. The results are
 * medians, one per template the scene has set.
 */
using Plankfall.Engine;
using Plankfall.Game;

namespace Plankfall.Bench;

/// <summary>What one clone of each of the game's cloned templates allocates, and its destroy.</summary>
internal static class CloneBench
{
    public readonly record struct CloneBytes(string Name, double Cloned, double Destroyed);

    /// <summary>Bytes of one clone and of its destroy (the frame it goes in, less an empty frame's), median of <paramref name="rounds"/>, in the game scene during a run.</summary>
    public static List<CloneBytes> Measure(int rounds)
    {
        using var session = new PlaySession(5, buildsRenderList: true);
        session.Frames(600);
        var generator = LevelGenerator.Singleton!;
        var game = GameManager.Singleton!;
        var templates = new (string, Prefab?, Transform?)[]
        {
            ("bronze coin", generator.CollectableBronzeCoinPrefab, generator.itemContainer?.Transform),
            ("gold coin", generator.CollectableGoldCoinPrefab, generator.itemContainer?.Transform),
            ("score powerup", generator.ScoreBoostPowerupPrefab, generator.powerupContainer?.Transform),
            ("dash powerup", generator.DashPowerupPrefab, generator.powerupContainer?.Transform),
            ("game-over dialog", game.GameOverDialogPrefab, game.UICanvas?.Transform),
        };
        var results = new List<CloneBytes>();
        foreach (var (name, template, parent) in templates)
        {
            // A template the scene leaves unset gets no entry, so the result can hold fewer than
            // five.
            if (template is null) continue;
            var clones = new long[rounds];
            var destroys = new long[rounds];
            for (int i = 0; i < rounds; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                var clone = GameObject.Instantiate(template, new Vec3(500f, 500f, 0f), parent);
                clones[i] = GC.GetAllocatedBytesForCurrentThread() - before;
                // This frame falls outside both readings, so what the clone allocates in its first
                // frame counts neither as cloning nor as destroying.
                session.Host.Step();
                before = GC.GetAllocatedBytesForCurrentThread();
                GameObject.Destroy(clone);
                session.Host.Step();
                destroys[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            }
            Array.Sort(clones);
            Array.Sort(destroys);
            // After sorting, index rounds / 2 is the middle value: 2 of 5 rounds, or the upper of
            // the middle two for 4. It needs at least one round, since an empty array has no such
            // index.
            results.Add(new CloneBytes(name, clones[rounds / 2], destroys[rounds / 2]));
        }
        return results;
    }
}
