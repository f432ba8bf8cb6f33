using Plankfall.Engine;
using Plankfall.Game;

namespace Plankfall.Server.Web;

/// <summary>A plank the ball touched, where it was at that moment.</summary>
public readonly record struct MetPlank(float X, float Y, float Width, float Height, Plank.PlankType Kind);

/// <summary>A coin the ball took, where it was and what it was worth.</summary>
public readonly record struct TakenCoin(float X, float Y, int Worth);

/// <summary>
/// What a run looked like from the side: the ball's path down the shaft, the planks it met, the
/// coins it took and where it ended, in world units (y grows upward). Made by playing the replay
/// again, so the picture shows exactly the run that was verified.
/// </summary>
public sealed record RunTrace(IReadOnlyList<Vec2> Path, IReadOnlyList<MetPlank> Planks, IReadOnlyList<TakenCoin> Coins, float HalfWidth)
{
    // Points closer than this to the last one kept add nothing a picture a few hundred pixels tall can show.
    private const float PathStep = 0.25f;

    // However long a run, its picture stays small: past these, the path keeps every other point
    // (and steps twice as far from then on), and no further planks or coins are noted.
    private const int MaxPoints = 8000;
    private const int MaxMarks = 3000;

    // The ball's radius and a frame's fall at the dash's speed, with room to spare: a plank that burst
    // farther from the ball's centre than this was not burst by the ball.
    private const float BurstReach = 1.5f;

    /// <summary>
    /// Verifies <paramref name="replay"/> with <see cref="ReplayVerifier"/>, watching the re-run as it
    /// goes; the trace is empty when the replay cannot be played here.
    /// </summary>
    /// <param name="afterEachFrame">Looks at the re-run after each frame besides.</param>
    public static (VerifyResult Result, RunTrace Trace) Play(Replay replay, WallClockRule? wallClockRule = null, Action<ReplayRun>? afterEachFrame = null)
    {
        var watch = new Watch();
        var result = ReplayVerifier.Verify(replay, wallClockRule, run =>
        {
            watch.AfterFrame();
            afterEachFrame?.Invoke(run);
        });
        return (result, watch.ToTrace());
    }

    /// <summary>Looks at the scene after each frame; the ball's own contacts come through <see cref="BallContacts"/>.</summary>
    private sealed class Watch
    {
        private readonly List<Vec2> path = [];
        private readonly List<MetPlank> planks = [];
        private readonly HashSet<(Plank Plank, float Y)> met = [];
        private readonly List<TakenCoin> coins = [];
        private readonly HashSet<CollectableItem> coinsInPlay = [];
        private readonly HashSet<Plank> explodingInPlay = [];
        private BallContacts? contacts;
        private float halfWidth;
        private Vec2? end;
        private float step = PathStep;

        public void AfterFrame()
        {
            if (Player.Singleton is not { } player || !player.GameObject.Exists) return;
            contacts ??= Attach(player);
            var level = LevelGenerator.Singleton;
            if (level is not null) halfWidth = level.xWidth + LevelGenerator.SpawnBandInset;
            var ball = player.Transform.Position;
            var at = new Vec2(ball.x, ball.y);
            if (path.Count == 0 || Vec2.Distance(path[^1], at) >= step) path.Add(at);
            end = at;
            if (path.Count >= MaxPoints)
            {
                for (int i = 0; i < path.Count / 2; i++) path[i] = path[2 * i];
                path.RemoveRange(path.Count / 2, path.Count - path.Count / 2);
                step *= 2f;
            }

            foreach (var plank in contacts.Met) Meet(plank);
            contacts.Met.Clear();
            if (level is null) return;
            foreach (var plank in level.InGamePlanks)
            {
                if (plank.m_plankType != Plank.PlankType.PT_EXPLODING || !plank.GameObject.Exists) continue;
                // A plank that bursts under the ball may be switched off before the ball hears of the
                // contact; one that bursts away from the ball met something else.
                if (plank.GameObject.ActiveSelf) explodingInPlay.Add(plank);
                else if (explodingInPlay.Remove(plank) && Gap(plank, at) <= BurstReach) Meet(plank);
            }
            foreach (var item in level.InGameCollectableItems)
            {
                if (item is null || !item.GameObject.Exists) continue;
                if (item.GameObject.ActiveSelf) coinsInPlay.Add(item);
                else if (coinsInPlay.Remove(item) && coins.Count < MaxMarks)
                    coins.Add(new TakenCoin(item.Transform.Position.x, item.Transform.Position.y, item.GetValue()));
            }
        }

        /// <summary>How far <paramref name="ball"/> is from the plank's edge, in units.</summary>
        private static float Gap(Plank plank, Vec2 ball)
        {
            var position = plank.Transform.Position;
            var size = plank.GetComponent<BoxCollider2D>()?.Size ?? Vec2.Zero;
            float dx = MathF.Max(0f, MathF.Abs(ball.x - position.x) - size.x / 2f);
            float dy = MathF.Max(0f, MathF.Abs(ball.y - position.y) - size.y / 2f);
            return MathF.Sqrt(dx * dx + dy * dy);
        }

        private void Meet(Plank plank)
        {
            var position = plank.Transform.Position;
            if (planks.Count >= MaxMarks || !met.Add((plank, position.y))) return;
            var size = plank.GetComponent<BoxCollider2D>()?.Size ?? Vec2.Zero;
            planks.Add(new MetPlank(position.x, position.y, size.x, size.y, plank.m_plankType));
        }

        private static BallContacts Attach(Player player) => player.GameObject.AddComponent<BallContacts>();

        public RunTrace ToTrace()
        {
            if (end is { } last && path.Count > 0 && path[^1] != last) path.Add(last);
            return new(path, planks, coins, halfWidth);
        }
    }

    /// <summary>Hears the ball's contacts and notes the planks among them; it changes nothing in the run.</summary>
    private sealed class BallContacts : Component
    {
        public List<Plank> Met { get; } = [];

        protected override void OnCollisionBegin(Collision2D contact)
        {
            if (contact.GameObject.GetComponent<Plank>() is { } plank) Met.Add(plank);
        }
    }
}
