using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>Base of what the ball picks up for the run's coin count.</summary>
public class CollectableItem : Component
{
    public enum CollectableItemType
    {
        CT_BRONZE_COIN,
        CT_SILVER_COIN,
        CT_GOLD_COIN,
        Count,
    }

    protected internal int value;

    public CollectableItemType m_collectableItemType { get; set; } = CollectableItemType.CT_BRONZE_COIN;

    public int GetValue() => value;
}
