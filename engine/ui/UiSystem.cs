namespace Plankfall.Engine;

// Placeholder until widgets land.
internal sealed class UiSystem(GameEngine engine)
{
    public GameEngine Engine { get; } = engine;
    public void ResolvePresses() { }
}
