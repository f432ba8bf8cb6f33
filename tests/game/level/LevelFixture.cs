/*
 * Builds the smallest scene in which the level generator can run. The constructor registers a
 * scene whose builder creates the objects and fills the properties, then loads it, so they are set
 * by the time it returns. No frame has run by then: a test calls Host.Step for the first stretch,
 * or disables the generator and places planks itself.
 */
using Plankfall.Game;

namespace Plankfall.Tests.Game.Level;

/// <summary>A pool and a generator over bare plank templates, with a ball and the two triggers.</summary>
internal sealed class LevelFixture : IDisposable
{
    public LevelFixture(int poolSize = 20, Action<ObjectPooler>? configurePool = null, Action<LevelGenerator>? configure = null,
        bool withItems = true)
    {
        Host = new HeadlessHost(registerScenes: e => e.Scenes.Register("Level", () =>
        {
            Ball = new GameObject("Ball") { Tag = "Player" };
            Upper = new GameObject("Upper");
            Upper.Transform.Position = new Vec3(0, 21.5f, 0);
            Lower = new GameObject("Lower");
            Lower.Transform.Position = new Vec3(0, -21.5f, 0);

            Pool = new GameObject("Pool").AddComponent<ObjectPooler>();
            Pool.PlankPoolSize = poolSize;
            Pool.NormalPlankPrefab = Template("N");
            Pool.BouncyPlankPrefab = Template("B");
            Pool.ExplodingPlankPrefab = Template("E");
            Pool.HorizontallyMovingPlankPrefab = Template("S");
            // Runs after the templates are set, so a test can take one away to make its pool fail.
            configurePool?.Invoke(Pool);

            Generator = new GameObject("Generator").AddComponent<LevelGenerator>();
            Generator.UpperGameoverTrigger = Upper;
            Generator.LowerGameoverTrigger = Lower;
            // The weighted draw returns an index that is used as the plank kind, so the order
            // matters and the names do not: index 1 is the bouncy plank.
            Generator.PlankProbabilities = [new("N", 40), new("B", 30), new("E", 20), new("S", 10)];
            Generator.PowerupProbabilities = [new("Boost", 50), new("Dash", 50)];
            Generator.CollectableItemProbabilities = [new("Bronze", 100)];
            if (withItems)
            {
                Generator.ScoreBoostPowerupPrefab = Item<Powerup>("Boost");
                Generator.DashPowerupPrefab = Item<Powerup>("Dash");
                Generator.CollectableBronzeCoinPrefab = Item<CollectableItem>("Coin");
            }
            // Comes last, so it can override the tables and templates above.
            configure?.Invoke(Generator);
        }));
        Host.LoadScene("Level");
    }

    public HeadlessHost Host { get; }
    public GameObject Ball { get; private set; } = null!;
    public GameObject Upper { get; private set; } = null!;
    public GameObject Lower { get; private set; } = null!;
    public ObjectPooler Pool { get; private set; } = null!;
    public LevelGenerator Generator { get; private set; } = null!;

    /// <summary>
    /// The plank has no collider or picture, since the generator needs only its component and
    /// position.
    /// </summary>
    public static Prefab Template(string name) => new(name, _ =>
    {
        var obj = new GameObject(name) { Tag = "Plank" };
        obj.AddComponent<Plank>().movementSpeed = 4f;
        return obj;
    });

    public static Prefab Item<T>(string name) where T : Component, new() => new(name, _ =>
    {
        var obj = new GameObject(name);
        obj.AddComponent<T>();
        return obj;
    });

    public void Dispose() => Host.Dispose();
}
