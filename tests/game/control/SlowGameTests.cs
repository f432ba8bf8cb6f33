/*
 * Checks that the stored game speed reaches every place a slower run differs: the engine's time
 * scale, a powerup's expiry, the best-score key, the leaderboard ids and the replay header. The
 * first test goes through four stored speeds on a ball fixture and reads the results directly. The
 * second lets an autoplayer finish a whole run at 50, then reads the store that outlives the host
 * and gives the recorded replay to the verifier. In both, the speed is put in the store before the
 * game is built on it.
 */
using Plankfall.Game;
using Plankfall.Tests.Game.Player;

namespace Plankfall.Tests.Game.Control;

/// <summary>A slower game: the same shaft at a lower time scale, with powerups lasting as much play, its own best and boards, and replays that verify at their speed.</summary>
public sealed class SlowGameTests
{
    /// <summary>
    /// A ten second boost lasts 10 / 0.75, about 13.3 seconds of wall clock, at 75, and 10 / 0.5 =
    /// 20 at 50. The row with 30 shows that a stored speed the game does not offer plays as normal,
    /// with no suffix.
    /// </summary>
    [Theory]
    [InlineData(100, 1f, 10L, "")]
    [InlineData(75, 0.75f, 13L, "_slow75")]
    [InlineData(50, 0.5f, 20L, "_slow50")]
    [InlineData(30, 1f, 10L, "")]
    public void A_speed_sets_the_time_scale_play_resumes_to_and_stretches_a_collected_powerups_wall_clock_time(int stored, float scale, long boostSeconds, string suffix)
    {
        var store = new MemoryStore();
        store.SetInt(GameSettings.GameSpeedKey, stored);
        using var f = new BallFixture(store: store);
        f.Game.StartGame();
        Assert.Equal(scale, Time.TimeScale);
        // Halting and resuming must bring back the chosen scale, not a plain 1.
        f.Game.HaltGame(true, true);
        f.Game.ResumeGame();
        Assert.Equal(scale, Time.TimeScale);

        var boost = f.AddPowerup<ScoreBoostPowerup>(PowerupType.PT_SCORE_BOOST, duration: 10, multiplier: 2f);
        f.Ball.Transform.Position = boost.Transform.Position;
        f.Host.Frames(2);
        // Two frames have passed since the ball was moved onto the powerup, so the time left may
        // be up to a second short.
        Assert.InRange(boost.m_expiryTime - TimeManager.Now, boostSeconds - 1, boostSeconds);
        Assert.Equal("high_score" + suffix, f.Game.HighScoreKey);
        Assert.Equal("plankfall_high_score" + suffix, LeaderboardIds.AtSpeed(LeaderboardIds.leaderboard_high_score, stored));
    }

    [Fact]
    public void A_run_at_half_speed_keeps_its_own_best_reports_to_its_own_boards_and_its_replay_verifies_only_at_its_speed()
    {
        Replay? recorded = null;
        var store = new MemoryStore();
        store.SetInt(TutorialManager.IS_TUTORIAL_COMPLETED_KEY, 1);
        store.SetInt(GameSettings.GameSpeedKey, 50);
        // A normal best of 1 would be beaten by nearly any score, so finding it still 1 afterwards
        // shows that the slow run did not write to the normal key.
        store.SetInt(GameManager.HIGH_SCORE_STORAGE_KEY, 1);
        float runningScale = 0f;
        using (var host = new HeadlessHost(store, randomSeed: 8, registerScenes: PlankfallGame.RegisterScenes, recordSound: false))
        {
            // Keeps the first run recorded; a later one would not match the single board entries
            // counted below.
            host.Engine.Recorder.RunRecorded += r => recorded ??= r;
            host.LoadScene(PlankfallGame.GameScene);
            Autoplayer.Attach(host.Engine);
            host.RunUntil(() => GameManager.Singleton is { m_isGameRunning: true }, 60 * 60);
            runningScale = Time.TimeScale;
            host.RunUntil(() => recorded is not null, 60 * 60 * 20);
            host.Frames(5);
        }
        Assert.Equal(0.5f, runningScale);
        Assert.NotNull(recorded);
        Assert.Equal(50, recorded.Header.StartValue(GameSettings.GameSpeedKey));
        Assert.True(recorded.Header.Score > 0);
        Assert.Equal((int)recorded.Header.Score, store.GetInt("high_score_slow50", 0));
        Assert.Equal(1, store.GetInt(GameManager.HIGH_SCORE_STORAGE_KEY, 0));
        Assert.Equal(1, store.GetInt("lb_plankfall_high_score_slow50_count", 0));
        Assert.Equal(1, store.GetInt("lb_plankfall_maximum_distance_slow50_count", 0));
        Assert.False(store.HasKey("lb_plankfall_high_score_count"));

        var result = ReplayVerifier.Verify(ReplayFormat.Write(recorded));
        Assert.True(result.Verified, result.Reason);
        Assert.Equal(recorded.Header.Score, result.Score);

        // The same inputs at full speed are another run.
        var values = recorded.Header.StartValues.Where(p => p.Key != GameSettings.GameSpeedKey).ToList();
        // Without the speed entry the header stands for a normal speed run, so the same inputs
        // play out differently and the outcome is a mismatch.
        var atFullSpeed = recorded.WithHeader(recorded.Header with { StartValues = values });
        Assert.Equal(VerifyOutcome.Mismatch, ReplayVerifier.Verify(ReplayFormat.Write(atFullSpeed)).Outcome);
    }
}
