/*
 * Keeps one list of switched-off planks per kind, with the kind's number as the index into
 * PooledPlanksList. OnCreated fills the lists; GetPlankObjectFromPoolOfType takes a plank out, and
 * AddPlankObjectToPool puts it back under its m_plankType. While a plank is out, this class holds
 * no reference to it, so the taker must return it.
 */
using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// Owns every plank. The whole stock is built when the scene is created so that play never
/// clones or destroys a plank; a kind that runs dry grows by one plank per request, with a warning.
/// </summary>
public sealed class ObjectPooler : Component
{
    public static ObjectPooler? Singleton => Singletons.Get<ObjectPooler>();

    public Prefab? NormalPlankPrefab;
    public Prefab? BouncyPlankPrefab;
    public Prefab? ExplodingPlankPrefab;
    public Prefab? HorizontallyMovingPlankPrefab;
    /// <summary>
    /// Stock per kind, not in total: with all four prefabs set, 1000 means 4000 planks.
    /// </summary>
    public int PlankPoolSize = 1000;

    public GameObject? container;
    public List<List<Plank>> PooledPlanksList = [];

    protected override void OnCreated()
    {
        Singletons.Set(this);
        PooledPlanksList = [];
        InitializePlankPool();
    }

    protected override void OnDestroyed()
    {
        Singletons.Release(this);
    }

    public void InitializePlankPool()
    {
        container = new GameObject("ObjectPoolContainer");
        for (int kind = 0; kind < (int)Plank.PlankType.Count; kind++)
        {
            var prefab = GetPlankPrefabFromPlankType((Plank.PlankType)kind);
            // A negative capacity would throw, so a negative pool size is treated as zero.
            var list = new List<Plank>(Math.Max(0, PlankPoolSize));
            for (int i = 0; i < PlankPoolSize && prefab is not null; i++)
            {
                var clone = GameObject.Instantiate(prefab, container.Transform);
                var plank = clone.GetComponent<Plank>();
                if (plank is not null) list.Add(plank);
                clone.SetActive(false);
            }
            // Added even when the prefab is missing and the list is empty, so that later kinds
            // keep their index.
            PooledPlanksList.Add(list);
        }
    }

    public Prefab? GetPlankPrefabFromPlankType(Plank.PlankType pType) => pType switch
    {
        Plank.PlankType.PT_NORMAL => NormalPlankPrefab,
        Plank.PlankType.PT_BOUNCY => BouncyPlankPrefab,
        Plank.PlankType.PT_EXPLODING => ExplodingPlankPrefab,
        Plank.PlankType.PT_MOVING_HORIZONTALLY => HorizontallyMovingPlankPrefab,
        _ => null,
    };

    /// <summary>
    /// Takes from the end of the list, where removal shifts nothing. A plank made for an empty list
    /// is added and taken at once, and joins the stock only when it is returned.
    /// </summary>
    public Plank? GetPlankObjectFromPoolOfType(int plankType)
    {
        var list = PooledPlanksList[plankType];
        int index = list.Count - 1;
        if (list.Count == 0)
        {
            Log.Warning("ObjectPooler:: Pool Size low, please increase the pool size for plank type: " + plankType);
            var fresh = InstantiatePlankObjectOfPlankType((Plank.PlankType)plankType);
            if (fresh is null)
            {
                Log.Error("ObjectPooler:: Cannot Instantiate plank of type: " + plankType);
                return null;
            }
            list.Add(fresh);
            index = 0;
        }
        var plank = list[index];
        list.RemoveAt(index);
        return plank;
    }

    public Plank? InstantiatePlankObjectOfPlankType(Plank.PlankType plankType)
    {
        var prefab = GetPlankPrefabFromPlankType(plankType);
        if (prefab is null || container is null) return null;
        return GameObject.Instantiate(prefab, container.Transform).GetComponent<Plank>();
    }

    /// <summary>
    /// The kind must still be the one the plank was issued as, or it lands in another kind's list;
    /// Plank.Reset leaves it alone.
    /// </summary>
    public void AddPlankObjectToPool(Plank plank) => PooledPlanksList[(int)plank.m_plankType].Add(plank);
}
