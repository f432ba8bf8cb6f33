namespace Plankfall.Engine;

// Placeholder until clips land.
public sealed class Animator : Component
{
    internal static void AdvanceAll(GameEngine engine) { }
}
