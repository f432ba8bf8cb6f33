using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// Builds the endless shaft below the ball: groups of pooled planks drawn from a weighted table,
/// then powerups and coins set down on free planks; recycles what the view has left behind and
/// resets the whole level for a new run.
/// </summary>
public sealed class LevelGenerator : Component
{
    /// <summary>One weighted entry of a probability table; its position in the table is the kind it stands for.</summary>
    public sealed class EntityProbability
    {
        public EntityProbability() { }

        public EntityProbability(string name, int probability)
        {
            this.name = name;
            this.probability = probability;
        }

        /// <summary>
        /// A label only: the draw goes by the entry's probability and position.
        /// </summary>
        public string name = "";
        public int probability;
    }

    /// <summary>
    /// InitializeGame starts the routine under this key and Reset stops it by the same key, so the
    /// two must agree.
    /// </summary>
    public const string RecyclingRoutineName = nameof(CheckForUnusableObjects);
    /// <summary>
    /// An object goes only when it is more than this far above the upper trigger: with the trigger
    /// at y = -50, one at -39 goes and one at -41 stays.
    /// </summary>
    private const float RecycleMargin = 10f;
    private const float RecyclePeriodSeconds = 1f;
    private const float ItemHeightAbovePlank = 2f;
    private const float ItemSearchRadius = 15f;

    public static LevelGenerator? Singleton => Singletons.Get<LevelGenerator>();

    public Prefab? ScoreBoostPowerupPrefab;
    public Prefab? DashPowerupPrefab;
    public Prefab? CollectableBronzeCoinPrefab;
    public Prefab? CollectableSilverCoinPrefab;
    public Prefab? CollectableGoldCoinPrefab;
    public GameObject? PlayerObject;
    public GameObject? UpperGameoverTrigger;
    public GameObject? LowerGameoverTrigger;

    /// <summary>How far inside the view's side edges the band that things are placed in stops.</summary>
    public const float SpawnBandInset = 3f;

    /// <summary>
    /// Half the width of the band: x is drawn from -11 to 11 with this default.
    /// </summary>
    public float xWidth = 11f;
    /// <summary>
    /// Range of the gap before a group of planks. Inside a group the drop is drawn from
    /// minYPlankDelta / 1.6 to half of maxYPlankDelta, which is 3.125 to 4 with these defaults.
    /// </summary>
    public float minYPlankDelta = 5f;
    public float maxYPlankDelta = 8f;
    public float minYPowerupDelta = 5f;
    public float maxYPowerupDelta = 8f;
    public float minYCollectableDelta = 5f;
    public float maxYCollectableDelta = 8f;
    /// <summary>
    /// The integer draw leaves out its upper bound, so 3 and 8 give groups of 3 to 7 planks.
    /// </summary>
    public int minPlankDensity = 3;
    public int maxPlankDensity = 8;
    /// <summary>
    /// The next stretch is built when the lower trigger comes closer than this to the generated
    /// end: with the end at y = -110, once the trigger is below -90.
    /// </summary>
    public int levelGenerationBufferFromLowerTrigger = 20;
    public int lengthOfLevelLoadProgressively = 100;

    public float currentLevelGeneratedY;
    public float prevLevelGeneratedY;

    // Each stretch laid after the run's first is a step of its shaft: a run revealed step by step
    // reseeds its level there with the step's seed, so the service can hold the shaft back.
    private int shaftStep;

    /// <summary>
    /// An exploded plank is only switched off, so it stays listed until recycling or a reset
    /// returns it to the pool.
    /// </summary>
    public List<Plank> InGamePlanks = [];
    /// <summary>
    /// An entry is null when the clone lacked the component, and may point to a destroyed object
    /// until the next recycling pass, so check both before use.
    /// </summary>
    public List<Powerup?> InGamePowerups = [];
    public List<CollectableItem?> InGameCollectableItems = [];

    /// <summary>
    /// Entry order must follow Plank.PlankType, because the index drawn is cast to it; the two
    /// tables below follow their own enums in the same way. An empty table yields kind 0.
    /// </summary>
    public EntityProbability[] PlankProbabilities = [];
    public EntityProbability[] PowerupProbabilities = [];
    public EntityProbability[] CollectableItemProbabilities = [];

    public Vec2 PlayerStartPos;
    public GameObject? itemContainer;
    public GameObject? powerupContainer;

    protected override void OnCreated() => Singletons.Set(this);

    protected override void OnDestroyed()
    {
        Singletons.Release(this);
    }

    protected override void OnFirstFrame()
    {
        PlayerObject ??= GameObject.FindWithTag(Player.PlayerTag);
        if (PlayerObject is not null)
        {
            var p = PlayerObject.Transform.Position;
            PlayerStartPos = new Vec2(p.x, p.y);
        }
        RunReplays.BeginRun(GameObject.Engine, ReplayStart.SceneStart);
        InitializeGame();
    }

    protected override void OnFrame()
    {
        if (LowerGameoverTrigger is null) return;
        float d = MathF.Abs(LowerGameoverTrigger.Transform.Position.y) + levelGenerationBufferFromLowerTrigger;
        if (d > MathF.Abs(currentLevelGeneratedY))
        {
            prevLevelGeneratedY = currentLevelGeneratedY;
            GameObject.Engine.Recorder.ReachStep(++shaftStep);
            GenerateLevelProgressively();
            GeneratePowerupsProgressively();
            GenerateCollectableItemsProgressively();
        }
    }

    public void InitializeGame()
    {
        StartRoutine(RecyclingRoutineName, CheckForUnusableObjects());
        itemContainer ??= new GameObject("Collectable_Items_Container");
        powerupContainer ??= new GameObject("Powerup_Container");
        shaftStep = 0;
        GenerateLevelProgressively();
        GeneratePowerupsProgressively();
        GenerateCollectableItemsProgressively();
    }

    /// <summary>
    /// Lays whole groups until the stretch is at least lengthOfLevelLoadProgressively deep. From y
    /// = 0 the target is 100: a group that begins at -98 is still laid in full, so the end lies
    /// somewhat below the target.
    /// </summary>
    public void GenerateLevelProgressively()
    {
        var pool = ObjectPooler.Singleton;
        float y = currentLevelGeneratedY;
        float targetDepth = MathF.Abs(currentLevelGeneratedY) + lengthOfLevelLoadProgressively;
        while (MathF.Abs(y) < targetDepth)
        {
            y -= RandomSource.Range(minYPlankDelta, maxYPlankDelta);
            int n = RandomSource.Range(minPlankDensity, maxPlankDensity);
            for (int i = 0; i < n; i++)
            {
                // The first plank of a group takes both gaps, so by default it lies 8.125 to 12
                // below the plank before it.
                y -= RandomSource.Range(minYPlankDelta / 1.6f, maxYPlankDelta * 0.5f);
                float x = RandomSource.Range(-xWidth, xWidth);
                var kind = GetNextPlankType();
                var plank = pool?.GetPlankObjectFromPoolOfType((int)kind);
                if (plank is null)
                {
                    Log.Error("LevelGenerator::GenerateLevel:: Plank not found from the pool of plank type: " + kind);
                    return;
                }
                // Set before the plank is used, since its collision and sliding code read the
                // kind, and the pool later picks the list to return it to by the same value.
                plank.m_plankType = kind;
                var obj = plank.GameObject;
                if (!obj.Exists)
                {
                    Log.Error("LevelGenerator::GenerateLevel:: Plank not attached to any gameobject: " + kind);
                    return;
                }
                obj.SetActive(true);
                obj.Transform.Position = new Vec3(x, y, 0f);
                if (obj.GetComponent<Plank>() != plank)
                {
                    Log.Error("LevelGenerator::GenerateLevel:: Plank Prefab doesn't contain 'Plank' script for plank type: " + kind);
                    return;
                }
                InGamePlanks.Add(plank);
            }
        }
        // Written only after a full pass; OnFrame measures from it and the item passes stop at it.
        currentLevelGeneratedY = y;
    }

    public void GeneratePowerupsProgressively() =>
        PlaceProgressively(static g => g.GetNextPowerupType(), static (g, kind) => g.GetPowerupPrefabFromType(kind), "Powerup",
            powerupContainer, minYPowerupDelta, maxYPowerupDelta, InGamePowerups);

    public void GenerateCollectableItemsProgressively() =>
        PlaceProgressively(static g => g.GetNextCollectableType(), static (g, kind) => g.GetCollectablePrefabFromType(kind), "Collectable",
            itemContainer, minYCollectableDelta, maxYCollectableDelta, InGameCollectableItems);

    /// <summary>
    /// Places items down the stretch generated last, each a random gap below the one before and at a
    /// random x inside the band, moved off any plank it would sit in. The delegates are static, so a
    /// call allocates nothing but the clones.
    /// </summary>
    private void PlaceProgressively<TKind, TItem>(Func<LevelGenerator, TKind> nextKind, Func<LevelGenerator, TKind, Prefab?> prefabOf,
        string what, GameObject? container, float minDelta, float maxDelta, List<TItem?> placed) where TItem : Component
    {
        float y = prevLevelGeneratedY;
        // Depth is tested before the step down, so the last item can be drawn up to maxDelta below
        // the stretch before it is moved to a plank.
        while (MathF.Abs(y) < MathF.Abs(currentLevelGeneratedY))
        {
            var kind = nextKind(this);
            var prefab = prefabOf(this, kind);
            if (prefab is null)
            {
                Log.Error($"LevelGenerator: {what} prefab missing of type: {kind}");
                return;
            }
            var clone = GameObject.Instantiate(prefab, container?.Transform);
            y -= RandomSource.Range(minDelta, maxDelta);
            float x = RandomSource.Range(-xWidth, xWidth);
            clone.Transform.Position = new Vec3(x, y, 0f);
            OptimizeSpawnPosition(clone.Transform);
            placed.Add(clone.GetComponent<TItem>());
        }
    }

    public Plank.PlankType GetNextPlankType() => (Plank.PlankType)DrawWeighted(PlankProbabilities);

    public PowerupType GetNextPowerupType() => (PowerupType)DrawWeighted(PowerupProbabilities);

    public CollectableItem.CollectableItemType GetNextCollectableType() =>
        (CollectableItem.CollectableItemType)DrawWeighted(CollectableItemProbabilities);

    /// <summary>
    /// Draws r from 0..99; entry i wins when r is at most the running sum through i. Draws above
    /// the total fall back to kind 0.
    /// </summary>
    internal static int DrawWeighted(EntityProbability[] table) => PickWeighted(table, RandomSource.Range(0, 100));

    /// <summary>
    /// With probabilities 50, 30 and 20, r = 50 gives kind 0, r = 51 passes the first sum and gives
    /// kind 1, and r = 81 to 99 gives kind 2.
    /// </summary>
    internal static int PickWeighted(EntityProbability[] table, int r)
    {
        int s = 0;
        for (int i = 0; i < table.Length; i++)
        {
            if (r <= s + table[i].probability) return i;
            s += table[i].probability;
        }
        return 0;
    }

    public Prefab? GetPowerupPrefabFromType(PowerupType powerupType) => powerupType switch
    {
        PowerupType.PT_SCORE_BOOST => ScoreBoostPowerupPrefab,
        PowerupType.PT_DASH => DashPowerupPrefab,
        _ => null,
    };

    public Prefab? GetCollectablePrefabFromType(CollectableItem.CollectableItemType collectableItemType) => collectableItemType switch
    {
        CollectableItem.CollectableItemType.CT_BRONZE_COIN => CollectableBronzeCoinPrefab,
        CollectableItem.CollectableItemType.CT_SILVER_COIN => CollectableSilverCoinPrefab,
        CollectableItem.CollectableItemType.CT_GOLD_COIN => CollectableGoldCoinPrefab,
        _ => null,
    };

    /// <summary>
    /// Sets a just-placed item on the nearest free plank. With none in reach the item is parked at
    /// (0, 2, 0), which in our scene lies in view right under the start ledge: there it would be
    /// seen over other items and could be taken in the first second of a run. So a parked item is
    /// switched off, out of sight and out of reach, until recycling removes it with the rest of
    /// the top of the shaft; moving the start instead would hand every run free points.
    /// </summary>
    public void OptimizeSpawnPosition(Transform transformObject)
    {
        var p = transformObject.Position;
        var best = FindNearestPlankPosition(new Vec2(p.x, p.y));
        // The item takes the plank's x and sits above it: a plank at (3, -40) puts it at (3, -38).
        transformObject.Position = new Vec3(best.x, best.y + ItemHeightAbovePlank, 0f);
        // The position cannot show a miss, since a plank at the origin would also return zero;
        // hence the flag, set by the search just made.
        if (!lastSearchFoundPlank) transformObject.GameObject.SetActive(false);
    }

    /// <summary>True for an item that found no plank and waits, switched off, for recycling.</summary>
    public static bool IsParked(Component item) =>
        !item.GameObject.ActiveSelf && item.Transform.Position == new Vec3(0f, ItemHeightAbovePlank, 0f);

    /// <summary>
    /// Second result of FindNearestPlankPosition, overwritten by each search, so read it straight
    /// after the call.
    /// </summary>
    private bool lastSearchFoundPlank;

    /// <summary>
    /// More than a query: the plank found is marked as taken, and later searches pass it over until
    /// Plank.Reset clears the mark. This keeps two items off one plank. Returns zero when no free
    /// plank is in reach.
    /// </summary>
    public Vec2 FindNearestPlankPosition(Vec2 positionCoordinate)
    {
        Vec2 bestPosition = Vec2.Zero;
        float bestDistance = ItemSearchRadius;
        Plank? best = null;
        foreach (var plank in InGamePlanks)
        {
            if (plank.isItemPlaced) continue;
            var p = plank.Transform.Position;
            var pos = new Vec2(p.x, p.y);
            float distance = Vec2.Distance(pos, positionCoordinate);
            // Strictly nearer: a plank exactly 15 away is out of reach, and of two equally near
            // the one listed first wins.
            if (distance < bestDistance)
            {
                best = plank;
                bestPosition = pos;
                bestDistance = distance;
            }
        }
        if (best is not null) best.isItemPlaced = true;
        lastSearchFoundPlank = best is not null;
        return bestPosition;
    }

    // ---- recycling and reset ----

    public IEnumerator<Wait> CheckForUnusableObjects()
    {
        while (true)
        {
            // Counts down because RePoolPlank removes from this list; a removal then shifts only
            // entries already visited.
            for (int i = InGamePlanks.Count - 1; i >= 0; i--)
            {
                // Skips an index the list no longer reaches, should it have shrunk further during
                // the pass.
                if (i >= InGamePlanks.Count) continue;
                var plank = InGamePlanks[i];
                if (plank.Transform.Position.y - RecycleMargin > UpperTriggerY()) RePoolPlank(plank);
            }
            RecycleItems(InGamePowerups);
            RecycleItems(InGameCollectableItems);
            yield return Wait.Seconds(RecyclePeriodSeconds);
        }
    }

    private void RecycleItems<T>(List<T?> items) where T : Component
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            // Null is tested first because the other tests read the item's object. An object
            // waiting to be destroyed counts as gone, so it is not destroyed a second time.
            if (item is null || !item.GameObject.Exists || item.GameObject.IsDestroyPending)
            {
                items.RemoveAt(i);
            }
            else if (item.Transform.Position.y - RecycleMargin > UpperTriggerY())
            {
                GameObject.Destroy(item.GameObject);
                items.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// With no upper trigger the limit is infinite and nothing is recycled for its height.
    /// </summary>
    private float UpperTriggerY() => UpperGameoverTrigger?.Transform.Position.y ?? float.PositiveInfinity;

    /// <summary>
    /// Do not call this inside a foreach over InGamePlanks: the removal would make the enumerator
    /// throw.
    /// </summary>
    public void RePoolPlank(Plank plank)
    {
        plank.Reset();
        InGamePlanks.Remove(plank);
        ObjectPooler.Singleton?.AddPlankObjectToPool(plank);
        plank.GameObject.SetActive(false);
    }

    public void ResetPlanks()
    {
        var pool = ObjectPooler.Singleton;
        // Repeats the steps of RePoolPlank without its Remove, as the list may not change during
        // the foreach; it is cleared once afterwards.
        foreach (var plank in InGamePlanks)
        {
            plank.Reset();
            plank.GameObject.SetActive(false);
            pool?.AddPlankObjectToPool(plank);
        }
        InGamePlanks.Clear();
        Log.Info($"LevelGenerator: planks in the level after the reset: {InGamePlanks.Count}");
    }

    public void ResetPowerups() => DestroyAll(InGamePowerups);

    public void ResetCollectableItems() => DestroyAll(InGameCollectableItems);

    /// <summary>
    /// Passes over items whose objects are already gone, such as powerups that have expired, and
    /// empties the list so that no old entry reaches the next run.
    /// </summary>
    private static void DestroyAll<T>(List<T?> items) where T : Component
    {
        foreach (var item in items)
        {
            if (item is not null && item.GameObject.Exists) GameObject.Destroy(item.GameObject);
        }
        items.Clear();
    }

    /// <summary>
    /// The callback runs even when the ball or its Player is missing, so it does not prove that the
    /// ball was moved.
    /// </summary>
    public void ResetPlayer(Vec2 pos, Action? callback = null)
    {
        if (PlayerObject is not null && PlayerObject.Exists)
        {
            PlayerObject.Transform.Position = new Vec3(pos.x, pos.y, 0f);
            PlayerObject.GetComponent<PlayerInput>()?.ResetInput();
            // A jump back to the start must not leave a streak across the view.
            PlayerObject.GetComponent<TrailRenderer>()?.Clear();
        }
        var player = Player.Singleton;
        if (player is null) Log.Error("LevelGenerator: Player not found; the ball's motion is not reset");
        else player.ResetPlayerMechanics(false);
        callback?.Invoke();
    }

    public void ResetCamera()
    {
        var controller = Camera.Main?.GetComponent<CameraController>();
        if (controller is null) Log.Error("LevelGenerator: no CameraController on the main camera; the view is not reset");
        else controller.ResetCamera();
    }

    public void Reset()
    {
        ResetPlanks();
        ResetPowerups();
        ResetCollectableItems();
        currentLevelGeneratedY = 0f;
        prevLevelGeneratedY = 0f;
        StopRoutine(RecyclingRoutineName);
        RunReplays.BeginRun(GameObject.Engine, ReplayStart.Reset);
        InitializeGame();
        ResetPlayer((Singleton ?? this).PlayerStartPos);
        // The ball's powerups and their expiry sweep start afresh with each run, so a run does not depend on the one before.
        Player.Singleton?.DropPowerups();
        Player.Singleton?.RestartPowerupsExpiry();
        ResetCamera();
    }

    /// <summary>
    /// Zeroes the depths alone; planks, items and the recycling routine stay as they are, and the
    /// next stretch begins at y = 0 again.
    /// </summary>
    public void ResetMaxDrawnY()
    {
        currentLevelGeneratedY = 0f;
        prevLevelGeneratedY = 0f;
    }
}
