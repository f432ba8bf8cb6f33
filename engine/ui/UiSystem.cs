namespace Plankfall.Engine;

// Placeholder until widgets land.
public sealed class UiSystem(GameEngine engine)
{
    public GameEngine Engine { get; } = engine;
    internal void ResolvePresses() { }
}
