/*
 * Plays scripted sessions through a Person and puts the replay of each run through ReplayVerifier.
 * A row of Sessions gives a name, whether the walkthrough counts as done, and a script of inputs;
 * the theory prepares a store, runs the script, lets PlayToTheEnd finish what is left and then
 * verifies the replays in turn. The scripts act on the live game, so a step relies on the dialog
 * or run that the steps before it left behind. UntilGameOver counts replays from the moment it is
 * called, so a script calls it only while a run is still going.
 */
using Plankfall.Game;

namespace Plankfall.Tests.Game.Sessions;

/// <summary>
/// Sessions played as people play them, through the keys, the pad, the mouse and the window's
/// focus: whatever they press on the dialogs between runs and however they pause, every run they
/// play is kept as a replay that verifies.
/// </summary>
public sealed class PersonSessionTests
{
    /// <summary>
    /// A script may stop mid-run, paused or at a game over, since the test ends the session itself.
    /// With that last run it has to come to at least two replays. The flag in the middle is false
    /// only for the scripts that answer the walkthrough.
    /// </summary>
    public static TheoryData<string, bool, Action<Person>> Sessions => new()
    {
        { "Escape leaves each game over, so its back plays again", true, p =>
            {
                p.Tap(Key.Space);
                // Three runs end inside the loop, and the last Space starts a fourth that is left
                // for PlayToTheEnd. The waits before and after Escape let the dialog and the level
                // stand a while, unlike the scripts below that press on at once.
                for (int run = 0; run < 3; run++)
                {
                    p.UntilGameOver();
                    p.Frames(40);
                    p.Tap(Key.Escape);
                    p.Frames(20);
                    p.Tap(Key.Space);
                }
            } },
        { "Enter, Space, the pad's A and B each leave a game over", true, p =>
            {
                p.Tap(Key.Enter);
                p.UntilGameOver();
                // Held, the key is still down in the frames after the dialog has answered it; a
                // Tap comes up before its first frame and cannot show that case.
                p.Hold(Key.Enter, 3);
                p.Frames(10);
                p.Tap(Key.Space);
                p.UntilGameOver();
                p.Hold(Key.Space, 2);
                p.Tap(Key.Enter);
                p.UntilGameOver();
                // Two presses are needed: one answers the game over, the next starts the run that
                // UntilGameOver waits for.
                p.Pad(PadButton.FaceDown);
                p.Pad(PadButton.FaceDown);
                p.UntilGameOver();
                p.Pad(PadButton.FaceRight, 4);
                p.Pad(PadButton.FaceDown);
            } },
        { "a steering key held from mid-run across the game over into the next run", true, p =>
            {
                p.Tap(Key.Space);
                p.Frames(60);
                // Down has no matching Up until well into what follows, so the key is down while
                // the run ends, while the dialog is open and after Enter has answered it.
                p.Down(Key.Right);
                p.UntilGameOver();
                p.Frames(30);
                p.Tap(Key.Enter);
                p.Frames(45);
                p.Up(Key.Right);
                p.Frames(20);
                // Since the Enter that answered the game over only steering keys have been
                // pressed, yet a run must be going by the next line or UntilGameOver times out.
                p.Down(Key.Left);
                p.UntilGameOver();
                p.Tap(Key.Escape);
                p.Frames(5);
                p.Up(Key.Left);
                p.Pad(PadButton.DPadRight, 30);
            } },
        { "the d-pad and the stick held across a game over", true, p =>
            {
                p.Pad(PadButton.FaceDown);
                p.Stick(-0.8f, 50);
                // Goes to the devices directly because Pad lets the button go before it returns,
                // and here it has to stay down through the game over.
                p.Host.Engine.Devices.PadButtonDown(0, PadButton.DPadLeft);
                p.UntilGameOver();
                p.Frames(20);
                p.Pad(PadButton.FaceRight);
                // The stick now points the opposite way to the earlier -0.8 while the d-pad's left
                // is still down, so both sources steer at once. It then eases from 0.7 through 0.4
                // to 0, which leaves nothing held for PlayToTheEnd.
                p.Host.Engine.Devices.PadAxisMoved(0, PadAxis.LeftStickX, 0.7f);
                p.Frames(30);
                p.Host.Engine.Devices.PadButtonUp(0, PadButton.DPadLeft);
                p.Frames(30);
                p.Host.Engine.Devices.PadAxisMoved(0, PadAxis.LeftStickX, 0.4f);
                p.Frames(30);
                p.Host.Engine.Devices.PadAxisMoved(0, PadAxis.LeftStickX, 0f);
            } },
        { "a pause before the first touch and in the first run, by each key and button", true, p =>
            {
                // No run has started yet, so this pauses a game still waiting for its first touch;
                // the second Escape leaves the pause and Space then starts the run.
                p.Tap(Key.Escape);
                p.Frames(30);
                p.Tap(Key.Escape);
                p.Frames(10);
                p.Tap(Key.Space);
                p.Frames(90);
                p.Tap(Key.Escape);
                p.Frames(120);
                p.Tap(Key.Enter);
                p.Frames(60);
                p.Pad(PadButton.Start);
                p.Frames(30);
                p.Pad(PadButton.Start);
                p.Frames(40);
                p.Pad(PadButton.FaceRight);
                p.Frames(30);
                p.Pad(PadButton.FaceDown);
                p.UntilGameOver();
                p.Pad(PadButton.FaceRight);
                p.Pad(PadButton.FaceDown);
                p.Frames(40);
                // The button is found by its place on the canvas. If the top row is laid out anew
                // and nothing lies at x 930, the lookup gives null and Click fails on it.
                p.Click(p.Host.Engine.Ui.TopmostButtonAt(new Vec2(930f, HudButtons.RowY))!);
                p.Frames(30);
                p.Hold(Key.Space, 3);
                p.Frames(40);
                p.Click(p.Host.Engine.Ui.TopmostButtonAt(new Vec2(930f, HudButtons.RowY))!);
                p.Frames(30);
                // Relies on the click above having opened the pause dialog; Open gives null when
                // there is none.
                p.Click(p.Open<PauseGameDialog>()!.okButton!);
                p.UntilGameOver();
                p.Pad(PadButton.FaceDown);
            } },
        { "a focus loss pauses, mute and fullscreen mid-run, a slow frame", true, p =>
            {
                p.Tap(Key.Space);
                p.Frames(50);
                p.LoseFocus(90);
                p.Frames(20);
                // The pause outlasts the return of the focus, so it takes this Escape to resume
                // the run.
                p.Tap(Key.Escape);
                p.Frames(30);
                p.Tap(Key.M);
                p.Frames(30);
                p.Hold(Key.F11, 2);
                // Written through a second GameSettings over the same store, so the setting
                // changes in mid-run without the dialog.
                new GameSettings(p.Host.Store).Fullscreen = true;
                p.SlowFrame();
                p.Frames(30);
                // Alt goes down before Enter and comes up after it, so Enter arrives as part of a
                // chord and not alone.
                p.Down(Key.LeftAlt);
                p.Tap(Key.Enter);
                p.Up(Key.LeftAlt);
                p.SlowFrame();
                p.Tap(Key.M);
                p.UntilGameOver();
                p.SlowFrame();
                p.Tap(Key.Space);
                p.Frames(40);
                p.Tap(Key.Escape);
                p.SlowFrame();
                p.SlowFrame(0.35);
                p.Tap(Key.Escape);
                // Whatever pause this leaves open is closed by PlayToTheEnd, which presses Escape
                // up to three times before it looks for a run.
                p.LoseFocus(3);
            } },
        { "the shop at the game over, opened and closed, then Enter", true, p =>
            {
                p.Tap(Key.Space);
                p.UntilGameOver();
                p.Frames(30);
                p.Click(p.GameOver.ShopButton!);
                p.Frames(30);
                p.Tap(Key.Escape);
                p.Frames(20);
                // TabTo fails unless the button gets the focus within twelve Tabs, so it also
                // shows that closing the shop gave the focus back to the game over.
                p.TabTo(p.GameOver.ResetButton!);
                p.Tap(Key.Enter);
                p.Tap(Key.Enter);
                p.UntilGameOver();
                p.TabTo(p.GameOver.ShopButton!);
                p.Tap(Key.Enter);
                p.Frames(20);
                p.Tap(Key.Right);
                p.Tap(Key.Enter);
                // Enter in the shop can open a confirmation above it, as the next session shows,
                // so the number of dialogs to close is not fixed; BackTo presses back until the
                // game over is on top.
                p.BackTo<GameOverDialog>();
                p.Frames(10);
                p.TabTo(p.GameOver.ResetButton!);
                p.Pad(PadButton.FaceDown);
                p.Hold(Key.Space, 4);
            } },
        { "a ball bought and chosen in the shop at the game over with the keys, then Enter", true, p =>
            {
                p.Tap(Key.Space);
                p.UntilGameOver();
                p.TabTo(p.GameOver.ShopButton!);
                p.Tap(Key.Enter);
                p.Frames(20);
                p.Tap(Key.Right);
                p.Tap(Key.Enter);
                p.TabTo(p.Open<OkCancelDialog>()!.okButton!);
                p.Tap(Key.Enter);
                p.Frames(20);
                p.Tap(Key.Escape);
                // Without this check the session would still pass if the purchase failed and the
                // run were played with the ball at index 0.
                Assert.NotEqual(0, p.Host.Store.GetInt(ThemeManager.CURRENT_BALL_INDEX_KEY, 0));
                p.TabTo(p.GameOver.ResetButton!);
                p.Tap(Key.Enter);
                p.Tap(Key.Enter);
            } },
        { "the settings at the game over and mid-pause, the leaderboards at the game over", true, p =>
            {
                p.Tap(Key.Space);
                p.Frames(60);
                p.Tap(Key.Escape);
                p.Click(p.Open<PauseGameDialog>()!.settingsButton!);
                p.Frames(20);
                p.Tap(Key.Down);
                // The first Escape closes the settings and uncovers the pause; the one after it
                // leaves the pause.
                p.Tap(Key.Escape);
                p.Frames(10);
                p.Tap(Key.Escape);
                p.UntilGameOver();
                p.Click(p.Host.Engine.Ui.TopmostButtonAt(new Vec2(738f, HudButtons.RowY))!);
                p.Click(p.GameOver.LeaderboardsButton!);
                p.Frames(20);
                p.Tap(Key.Enter);
                p.Frames(10);
                p.Drag(TouchPoints.LeftHalf, TouchPoints.RightHalf, 40);
                p.UntilGameOver();
                p.Click(p.GameOver.ResetButton!, frames: 1);
                p.Drag(TouchPoints.RightHalf, TouchPoints.LeftHalf, 20);
            } },
        { "the system clock corrected mid-run and mid-pause, the machine asleep at a pause", true, p =>
            {
                p.Tap(Key.Space);
                p.Frames(30);
                p.ClockSetBack(0.3);
                // Each frame's wall clock falls 0.05 % short, so 100 frames lose a twentieth of a
                // frame in all, on top of the 0.3 seconds just taken away.
                p.Slewed(100, 0.0005);
                p.Tap(Key.Escape);
                p.ClockSetBack(5);
                p.Frames(30);
                // The wall clock jumps 1200 seconds, far past the 5 it was set back, while the
                // game's own step stays capped.
                p.SlowFrame(20 * 60);
                p.Tap(Key.Escape);
                p.UntilGameOver();
                // The replay is already kept by now, so this long wait at the dialog falls between
                // two runs.
                p.Frames(60 * 30);
                p.Tap(Key.Enter);
            } },
        { "a new player's first session: the walkthrough answered with the keys, then a run left by Escape", false, p =>
            {
                // The script does not look at which prompt is showing; a round offers Space, left,
                // right and Enter, and six rounds carry it through to a run.
                for (int i = 0; i < 6; i++)
                {
                    p.Tap(Key.Space);
                    p.Hold(Key.Left, 40);
                    p.Hold(Key.Right, 40);
                    p.Tap(Key.Enter);
                }
                p.UntilGameOver();
                p.Tap(Key.Escape);
                p.Hold(Key.Right, 20);
            } },
        { "a new player's first session: the walkthrough answered by mouse presses, the first held on as the run begins", false, p =>
            {
                p.Frames(120);
                // With both ends equal, Drag moves nowhere and becomes a press held in place, here
                // for 30 frames against 6 for the later ones.
                p.Drag(TouchPoints.RightHalf, TouchPoints.RightHalf, 30);
                p.Frames(150);
                p.Drag(TouchPoints.LeftHalf, TouchPoints.LeftHalf, 6);
                p.Frames(150);
                p.Drag(TouchPoints.RightHalf, TouchPoints.RightHalf, 6);
                p.UntilGameOver();
                p.Tap(Key.Space);
            } },
    };

    // The service's tickets live two hours; every run here fits in far less.
    private static readonly WallClockRule TicketOfTwoHours = new(TimeSpan.FromHours(2));

    /// <summary>
    /// Seeds the store before the Person exists, because the session starts from what it finds
    /// there. The Person is disposed only when the method ends, after its replays have been
    /// verified.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sessions))]
    public void Every_run_of_a_session_played_by_hand_verifies(string name, bool walkthroughDone, Action<Person> play)
    {
        var store = new MemoryStore();
        if (walkthroughDone) store.SetInt(TutorialManager.IS_TUTORIAL_COMPLETED_KEY, 1);
        // Coins for the session that buys a ball in the shop.
        store.SetInt(GameManager.COIN_COUNT_STORAGE_KEY, 5000);
        using var person = new Person(store, seed: 21);
        play(person);
        // A replay is recorded when its run ends, so a run left unfinished by the script would
        // otherwise go unchecked.
        person.PlayToTheEnd();
        // Guards the loop below, which would pass without checking anything if no replay had been
        // kept.
        Assert.True(person.Replays.Count >= 2, $"{name}: {person.Replays.Count} runs kept");
        for (int i = 0; i < person.Replays.Count; i++)
        {
            // The replay is written out to its stored form first, so the check covers the format
            // as well as the recorded run.
            var result = ReplayVerifier.Verify(ReplayFormat.Write(person.Replays[i]), TicketOfTwoHours);
            Assert.True(result.Verified, $"{name}, run {i + 1} of {person.Replays.Count}: {result.Reason}");
        }
    }
}
