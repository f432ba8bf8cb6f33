using Plankfall.Game;
using Xunit.Abstractions;

namespace Plankfall.Tests.Reliability;

/// <summary>
/// Random input for many frames, from a seed printed at the start: nothing throws, and after every
/// frame the game's state is one it can be in. PLANKFALL_MONKEY_FRAMES=100000 runs the full length;
/// PLANKFALL_MONKEY_SEED replays a run.
/// </summary>
public sealed class MonkeyTests(ITestOutputHelper output)
{
    private const int DefaultFrames = 20_000;
    private const int DefaultSeed = 2;

    // Enough for the three cheaper balls and not for all four, so the shop both sells and refuses.
    private const int StartingCoins = 4_000;

    [Fact]
    public void Random_touches_clicks_keys_pauses_and_shop_visits_keep_the_game_in_a_state_it_can_be_in()
    {
        int frames = Settings.Count("PLANKFALL_MONKEY_FRAMES", DefaultFrames);
        int seed = Settings.Count("PLANKFALL_MONKEY_SEED", DefaultSeed);
        string replay = $"PLANKFALL_MONKEY_SEED={seed} PLANKFALL_MONKEY_FRAMES={frames}";
        output.WriteLine($"monkey seed {seed}, {frames} frames; {replay} replays this run");

        var store = new MemoryStore();
        store.SetInt(GameManager.COIN_COUNT_STORAGE_KEY, StartingCoins);
        var monkey = new Monkey(new Random(seed));
        var session = new GameSession(store, seed);
        monkey.Session = session;
        int launches = 1, runs = 0, pausedFrames = 0, mostDialogs = 0;
        bool wasRunning = false;
        try
        {
            for (int frame = 1; frame <= frames; frame++)
            {
                monkey.Act();
                try
                {
                    session.Host.Step();
                }
                catch (Exception e)
                {
                    Assert.Fail($"frame {frame} threw ({replay}): {e}\nlast input: {monkey.History}");
                }
                if (session.Host.Engine.HasQuit)
                {
                    // The pause dialog's Quit ends the game; the player launches it again on the same store.
                    Assert.Null(FirstError(session));
                    session.Dispose();
                    session = new GameSession(store, seed + launches++);
                    monkey.Session = session;
                    wasRunning = false;
                }
                string? problem = GameInvariants.Broken(session) ?? FirstError(session);
                if (problem is not null) Assert.Fail($"after frame {frame} ({replay}): {problem}\nlast input: {monkey.History}");

                var game = GameSession.Game;
                if (game.m_isGameRunning && !wasRunning) runs++;
                wasRunning = game.m_isGameRunning;
                if (Time.TimeScale == 0f) pausedFrames++;
                mostDialogs = Math.Max(mostDialogs, DialogManager.Singleton.m_activeDialogsCount);
            }
        }
        finally
        {
            session.Dispose();
        }

        int unlocked = Enum.GetNames<ThemeManager.BallType>().Count(name => store.GetInt(name + "_UNLOCKED") == 1);
        output.WriteLine($"{launches} launches, {runs} runs started, {pausedFrames} frames with time stopped, up to {mostDialogs} dialogs open at once, " +
            $"{unlocked} balls unlocked, {store.GetInt(GameManager.COIN_COUNT_STORAGE_KEY)} coins left");
        output.WriteLine("input: " + string.Join(", ", monkey.Counts.OrderByDescending(c => c.Value).Select(c => $"{c.Key} {c.Value}")));
    }

    private static string? FirstError(GameSession session) =>
        session.Host.Errors.FirstOrDefault() is { } line ? $"an error was logged: {line}" : null;
}
