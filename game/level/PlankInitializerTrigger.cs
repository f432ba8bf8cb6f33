using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>A zone travelling with the view that sets sliding planks in motion as they come into sight.</summary>
public sealed class PlankInitializerTrigger : Component
{
    public Plank? collidedPlank;

    protected override void OnTriggerBegin(Collider2D other)
    {
        if (!other.GameObject.CompareTag(Plank.PlankTag)) return;
        collidedPlank = other.GameObject.GetComponent<Plank>();
        if (collidedPlank is null) return;
        if (collidedPlank.m_plankType == Plank.PlankType.PT_MOVING_HORIZONTALLY) collidedPlank.StartMovement();
        collidedPlank = null;
    }
}
