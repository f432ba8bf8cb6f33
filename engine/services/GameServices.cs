namespace Plankfall.Engine;

// Placeholder until the local leaderboards land.
public interface IGameServices
{
}

internal sealed class LocalGameServices(GameEngine engine) : IGameServices
{
    public GameEngine Engine { get; } = engine;
}
