using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>The focus scopes of one engine, and which of them takes the keys now.</summary>
public sealed class FocusNavigator
{
    private readonly List<FocusScope> scopes = [];

    private static FocusNavigator Instance => Singletons.GetOrCreate(static () => new FocusNavigator());

    /// <summary>The live scope of the highest priority (the newest among equals), or none: the keys then go to the game.</summary>
    public static FocusScope? Active
    {
        get
        {
            if (GameEngine.Current is null || Singletons.Get<FocusNavigator>() is not { } navigator) return null;
            FocusScope? best = null;
            foreach (var scope in navigator.scopes)
            {
                if (!scope.IsActive) continue;
                if (best is null || scope.Priority >= best.Priority) best = scope;
            }
            return best;
        }
    }

    internal static void Register(FocusScope scope) => Instance.scopes.Add(scope);

    internal static void Unregister(FocusScope scope)
    {
        if (GameEngine.Current is not null && Singletons.Get<FocusNavigator>() is { } navigator) navigator.scopes.Remove(scope);
    }
}
