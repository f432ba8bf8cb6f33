using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// The game's side of recording runs: a run starts when its level is laid (the view moves before
/// the first touch) and ends at game over, with what the run scored as its claim. A run depends on
/// the level seed, the inputs and the frames the engine records, and on the stored values named in
/// <see cref="StartValueKeys"/>, which the replay carries.
/// </summary>
public static class RunReplays
{
    /// <summary>This build of the game and its engine; a replay verifies only on the build that recorded it.</summary>
    public static string BuildId { get; } = ComputeBuildId();

    /// <summary>
    /// Stored values a run reads: the ball and the walkthrough first, then what the shop and the
    /// labels show, then the settings that change what an input does (the keys, pausing on focus loss)
    /// and the game's speed.
    /// </summary>
    public static IReadOnlyList<string> StartValueKeys { get; } = BuildStartValueKeys();

    internal static void BeginRun(GameEngine engine, ReplayStart startsAt)
    {
        var store = engine.Store;
        var values = new List<KeyValuePair<string, int>>(StartValueKeys.Count);
        foreach (string key in StartValueKeys)
        {
            if (key == GameSettings.PauseOnFocusLossKey) continue;
            if (store.HasKey(key)) values.Add(new(key, store.GetInt(key, 0)));
        }
        // A focus loss pauses the run only when the setting and the command line both allow it; the
        // replay carries the two as one stored flag, so a verifier without the command line agrees.
        bool pausesOnFocusLoss = new GameSettings(store).PauseOnFocusLoss && GameControls.Of(engine) is not { PauseOnFocusLoss: false };
        values.Add(new(GameSettings.PauseOnFocusLossKey, pausesOnFocusLoss ? 1 : 0));
        engine.Recorder.BeginRun(startsAt, BuildId, values);
    }

    internal static void FinishRun(GameManager game)
    {
        long distanceTenths = (long)(game.GetMaxDistanceTravelled() * 10f);
        game.GameObject.Engine.Recorder.FinishRun(game.sessionScore, distanceTenths, game.sessionCoinCount);
    }

    private static List<string> BuildStartValueKeys()
    {
        var keys = new List<string>
        {
            ThemeManager.CURRENT_BALL_INDEX_KEY,
            TutorialManager.IS_TUTORIAL_COMPLETED_KEY,
            GameManager.COIN_COUNT_STORAGE_KEY,
        };
        foreach (int speed in GameSpeed.Choices) keys.Add(GameManager.HighScoreKeyAt(speed));
        for (int i = 0; i < (int)ThemeManager.BallType.BT_COUNT; i++) keys.Add((ThemeManager.BallType)i + "_UNLOCKED");
        foreach (var action in KeyBindings.All) keys.Add(KeyBindings.StoreKeyOf(action));
        keys.Add(GameSettings.PauseOnFocusLossKey);
        keys.Add(GameSettings.GameSpeedKey);
        keys.Add(GameSettings.OneSwitchKey);
        // Without the pop-in a dialog's buttons are full size from their first frame.
        keys.Add(GameSettings.ReducedMotionKey);
        keys.Add(CrashNotice.PENDING_KEY);
        return keys;
    }

    private static string ComputeBuildId()
    {
        Span<byte> ids = stackalloc byte[32];
        typeof(GameEngine).Assembly.ManifestModule.ModuleVersionId.TryWriteBytes(ids[..16]);
        typeof(GameManager).Assembly.ManifestModule.ModuleVersionId.TryWriteBytes(ids[16..]);
        return Convert.ToHexStringLower(Sha256.HashData(ids).AsSpan(0, 8));
    }
}
