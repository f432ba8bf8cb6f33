using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// The wall clock that powerups are timed by. It keeps running while the game's time is stopped,
/// which is why a pause shifts the expiry times instead of freezing them.
/// </summary>
public static class TimeManager
{
    /// <summary>Whole seconds since 1970-01-01 00:00:00 UTC, truncated toward zero.</summary>
    public static long Now
    {
        get
        {
            var clock = GameEngine.Current?.WallClock ?? TimeProvider.System;
            return (long)(clock.GetUtcNow() - DateTimeOffset.UnixEpoch).TotalSeconds;
        }
    }
}
