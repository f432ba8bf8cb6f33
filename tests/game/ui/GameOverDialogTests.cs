/*
 * Checks what the game over dialog shows and what its buttons do. Several tests use the bare
 * DialogFixture, where EndRun sets a run's numbers by hand and returns the open dialog; the two
 * that need stored totals, trigger zones or a purchase run a full GameSession on a prepared store.
 * Either way the numbers have to be in place before the game over is triggered, because the dialog
 * and the saved totals are taken from them at that moment.
 */
using Plankfall.Game;
using Plankfall.Tests.Reliability;

namespace Plankfall.Tests.Game.Ui;

public class GameOverDialogTests
{
    /// <summary>
    /// The numbers are set after StartGame and no step runs before the game over, so play cannot
    /// change them in between. Single fails unless exactly one such dialog is open after the step.
    /// </summary>
    private static GameOverDialog EndRun(DialogFixture f, int coins, int score, float lowestY)
    {
        f.Game.StartGame();
        f.Game.sessionCoinCount = coins;
        f.Game.sessionScore = score;
        f.Game.minPlayerY = lowestY;
        f.Game.m_isGameRunning = false;
        f.Game.TriggerGameOver();
        f.Host.Step();
        return f.Host.Engine.Objects.Select(o => o.GetComponent<GameOverDialog>()).Single(d => d is not null && d.IsOpen)!;
    }

    /// <summary>
    /// Distance is the lowest height with its sign turned, shown with at most one decimal: -12.34
    /// gives 12.3 and -57 gives 57, without a trailing zero.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0f, "0", "0", "0")]
    [InlineData(7, 741, -57f, "7", "741", "57")]
    [InlineData(12, 160, -12.5f, "12", "160", "12.5")]
    [InlineData(3, 160, -12.34f, "3", "160", "12.3")]
    public void The_dialog_shows_the_runs_coins_score_and_distance(int coins, int score, float lowestY, string coinsShown,
        string scoreShown, string distanceShown)
    {
        using var f = new DialogFixture();
        var dialog = EndRun(f, coins, score, lowestY);

        Assert.Equal(coinsShown, dialog.CoinCountText!.Text);
        Assert.Equal(scoreShown, dialog.ScoreText!.Text);
        Assert.Equal(distanceShown, dialog.DistanceText!.Text);
        var texts = f.Host.Engine.RenderList.Texts.ToList();
        Assert.Contains("Game Over", texts);
        Assert.Contains(distanceShown, texts);
        Assert.Empty(f.DialogErrors);
    }

    [Fact]
    public void The_numbers_are_fixed_when_the_dialog_opens()
    {
        using var f = new DialogFixture();
        var dialog = EndRun(f, 4, 99, -8f);
        f.Game.sessionScore = 5000;
        f.Host.Frames(3);
        Assert.Equal("99", dialog.ScoreText!.Text);
    }

    [Fact]
    public void Reset_starts_over_closes_the_dialog_and_sounds_twice()
    {
        using var f = new DialogFixture();
        var dialog = EndRun(f, 5, 300, -30f);
        // An open game over dialog halts time and blocks the game's touches; the reset below has
        // to undo both.
        Assert.False(f.Game.m_isGameTouchesEnabled);
        Assert.Equal(0f, Time.TimeScale);

        f.Host.Press(dialog.ResetButton!);

        Assert.False(dialog.GameObject.Exists);
        Assert.Equal(0, f.Dialogs.GetActiveDialogsCount());
        Assert.Equal(2, f.ButtonSounds);
        Assert.Equal(0, f.Game.sessionScore);
        Assert.Equal(0, f.Game.sessionCoinCount);
        // Reset does not start the next run: it clears the counts and turns input back on, and the
        // run waits for the player.
        Assert.False(f.Game.m_isGameRunning);
        Assert.True(f.Game.m_inputActive);
        Assert.True(f.Game.m_isGameTouchesEnabled);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void The_shop_and_leaderboard_buttons_sound_and_leave_the_dialog_open()
    {
        using var f = new DialogFixture();
        var dialog = EndRun(f, 1, 10, -1f);

        f.Host.Press(dialog.ShopButton!);
        f.Host.Press(dialog.LeaderboardsButton!);

        Assert.True(dialog.IsOpen);
        Assert.Equal(2, f.ButtonSounds);
        Assert.Empty(f.DialogErrors);
    }

    [Fact]
    public void Under_another_dialog_none_of_its_buttons_does_anything_until_that_one_closes()
    {
        using var f = new DialogFixture();
        var dialog = EndRun(f, 2, 20, -2f);
        var above = f.Open<GenericInfoDialog>(DialogTemplates.GenericInfoDialog);

        // Pressed on the buttons themselves, not through the host, so the refusal cannot depend on
        // where a click would land.
        dialog.ResetButton!.Press();
        dialog.ShopButton!.Press();
        dialog.LeaderboardsButton!.Press();
        Assert.True(dialog.IsOpen);
        Assert.Equal(20, f.Game.sessionScore);
        Assert.Equal(0, f.ButtonSounds);

        above.OnClosed();
        dialog.ResetButton.Press();
        Assert.False(dialog.IsOpen);
        Assert.Equal(0, f.Game.sessionScore);
    }

    [Fact]
    public void A_template_stored_hidden_shows_once_opened_and_without_a_shop_the_shop_marker_stays_hidden()
    {
        using var f = new DialogFixture();
        // Wraps the usual template and switches the copy off, so the dialog stays out of view
        // until Initialize turns it on.
        var hidden = new Prefab("HiddenGameOver", parent =>
        {
            var obj = DialogTemplates.GameOverDialog.Instantiate(parent);
            obj.SetActive(false);
            return obj;
        });
        var dialog = f.Clone<GameOverDialog>(hidden);
        Assert.False(dialog.GameObject.ActiveSelf);

        dialog.Initialize();
        f.Host.Step();

        Assert.True(dialog.GameObject.ActiveInHierarchy);
        Assert.False(dialog.ShopAttractionImage!.ActiveSelf);
        Assert.Contains("Game Over", f.Host.Engine.RenderList.Texts);
    }

    /// <summary>
    /// The run scores 650: that beats 500 and names it, beats 0 with no earlier best to name, and
    /// falls short of 1000000, whose row keeps the stored best.
    /// </summary>
    [Theory]
    [InlineData("LowerGameoverTrigger", 500, "You fell out of the bottom", true, "New best! Previous best: 500")]
    [InlineData("LowerGameoverTrigger", 0, "You fell out of the bottom", true, "New best!")]
    [InlineData("UpperGameoverTrigger", 1_000_000, "The view caught you at the top", false, "Best: 1000000")]
    public void The_dialog_says_why_the_run_ended_and_marks_a_new_best_beside_the_one_it_beat(string trigger, int storedBest,
        string reason, bool newBest, string bestShown)
    {
        var store = new MemoryStore();
        store.SetInt(TutorialManager.IS_TUTORIAL_COMPLETED_KEY, 1);
        store.SetInt(GameManager.HIGH_SCORE_STORAGE_KEY, storedBest);
        using var s = new GameSession(store);
        GameSession.Game.StartGame();
        // 650 points, as fifty units fallen give.
        GameSession.Game.minPlayerY = -50f;
        // The step turns the lowest height into the score before the ball is moved onto the
        // trigger that ends the run.
        s.Host.Step();
        var ball = Plankfall.Game.Player.Singleton!;
        ball.Transform.Position = s.Host.Engine.Objects.Single(o => o.Name == trigger && o.Exists).Transform.Position;
        s.Host.RunUntil(() => s.OpenDialogs().Exists(d => d is GameOverDialog), 600);

        var dialog = (GameOverDialog)s.OpenDialogs().Single(d => d is GameOverDialog);
        Assert.Equal(reason, dialog.EndReasonText!.Text);
        Assert.Equal(newBest, dialog.IsNewBest);
        Assert.Equal(bestShown, dialog.BestText!.Text);
        Assert.Contains(bestShown, s.Host.Engine.RenderList.Texts);
    }

    [Fact]
    public void The_top_bar_shows_the_coin_total_and_best_saved_at_the_game_over_and_what_a_purchase_leaves()
    {
        var store = new MemoryStore();
        store.SetInt(TutorialManager.IS_TUTORIAL_COMPLETED_KEY, 1);
        store.SetInt(GameManager.COIN_COUNT_STORAGE_KEY, 240);
        store.SetInt(GameManager.HIGH_SCORE_STORAGE_KEY, 500);
        using var s = new GameSession(store);
        var game = GameSession.Game;
        game.StartGame();
        game.sessionCoinCount = 60;
        // 650 points, as fifty units fallen give.
        game.minPlayerY = -50f;
        s.Host.Step();
        s.LoseTheRun();
        s.Host.Step();
        // 240 stored plus 60 from this run make 300, and 650 replaces the stored 500.
        Assert.Contains("Total Coins: 300", s.Host.Engine.RenderList.Texts);
        Assert.Contains("High Score: 650", s.Host.Engine.RenderList.Texts);

        // The ball at index 1 costs 250, as the total falls from 300 to 50.
        Assert.True(TransactionManager.Singleton.TryPurchaseItem(ThemesItem.ItemType.IT_BALL, 1));
        s.Host.Step();
        Assert.Contains("Total Coins: 50", s.Host.Engine.RenderList.Texts);
    }
}
