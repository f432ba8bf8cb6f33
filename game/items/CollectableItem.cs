using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// Base of what the ball picks up for the run's coin count. Collecting reports the item to the
/// run and hides it; the level keeps the hidden object until recycling or a reset removes it.
/// </summary>
public class CollectableItem : Component
{
    public enum CollectableItemType
    {
        CT_BRONZE_COIN,
        CT_SILVER_COIN,
        CT_GOLD_COIN,
        Count,
    }

    /// <summary>How many coins the item is worth; set by its template.</summary>
    protected internal int value;

    /// <summary>
    /// The kinds differ only in their templates (look, sound, worth), so every item keeps the
    /// first kind; the run counts coins by <see cref="value"/>.
    /// </summary>
    public CollectableItemType m_collectableItemType { get; set; } = CollectableItemType.CT_BRONZE_COIN;

    public int GetValue() => value;

    /// <summary>Counts the item for the run, then hides it so it takes part in no further contact.</summary>
    public virtual void Collect()
    {
        var game = GameManager.Singleton;
        if (game is null)
        {
            // Left in place rather than hidden: a coin the run cannot count must not vanish uncounted.
            Log.Error($"{GetType().Name}: GameManager not found; '{GameObject.Name}' is left where it is");
            return;
        }
        game.CollectItem(this);
        GameObject.SetActive(false);
    }
}
