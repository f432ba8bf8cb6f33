using Plankfall.Game;
using Plankfall.Tests.Reliability;

namespace Plankfall.Tests.Game.Player;

public class GameControlsTests
{
    private static GameSession ReturningPlayer()
    {
        var store = new MemoryStore();
        store.SetInt(TutorialManager.IS_TUTORIAL_COMPLETED_KEY, 1);
        return new GameSession(store);
    }

    private static void Press(GameSession s, Plankfall.Engine.Key key)
    {
        s.Host.Engine.Devices.KeyDown(key);
        s.Host.Engine.Devices.KeyUp(key);
        s.Host.Frames(2);
    }

    private static PlayerInput Steering(GameSession s) =>
        s.Host.Engine.Objects.Select(o => o.GetComponent<PlayerInput>()).Single(p => p is not null)!;

    [Fact]
    public void Keys_start_the_run_steer_while_held_pause_resume_and_mute_through_the_touches_and_buttons_a_finger_uses()
    {
        using var s = ReturningPlayer();
        var devices = s.Host.Engine.Devices;

        Press(s, Plankfall.Engine.Key.Space);
        Assert.True(GameSession.Game.m_isGameRunning);

        devices.KeyDown(Plankfall.Engine.Key.Right);
        s.Host.Frames(3);
        Assert.Equal(1f, Steering(s).GetTouchInput());
        // A second key of the other side, pressed while the first is still down, takes over.
        devices.KeyDown(Plankfall.Engine.Key.A);
        devices.KeyUp(Plankfall.Engine.Key.Right);
        s.Host.Frames(3);
        Assert.Equal(-1f, Steering(s).GetTouchInput());
        devices.KeyUp(Plankfall.Engine.Key.A);
        s.Host.Frames(3);
        Assert.Equal(0, s.Host.Engine.Touches.Count);

        Press(s, Plankfall.Engine.Key.Escape);
        Assert.Contains(s.OpenDialogs(), d => d is PauseGameDialog);
        Assert.Equal(0f, Time.TimeScale);
        Press(s, Plankfall.Engine.Key.Escape);
        Assert.DoesNotContain(s.OpenDialogs(), d => d is PauseGameDialog);
        Assert.Equal(1f, Time.TimeScale);

        Press(s, Plankfall.Engine.Key.M);
        Assert.True(SoundManager.Singleton!.isMuted);
        Press(s, Plankfall.Engine.Key.Q);
        Assert.True(SoundManager.Singleton!.isMuted);
        Assert.Empty(s.Host.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Losing_the_focus_pauses_a_run_unless_told_not_to(bool pauseOnFocusLoss)
    {
        using var s = ReturningPlayer();
        GameControls.Of(s.Host.Engine)!.PauseOnFocusLoss = pauseOnFocusLoss;
        Press(s, Plankfall.Engine.Key.Space);

        s.Host.Engine.Devices.FocusChanged(false);
        s.Host.Frames(2);
        s.Host.Engine.Devices.FocusChanged(true);
        s.Host.Frames(2);

        Assert.Equal(pauseOnFocusLoss, s.OpenDialogs().Exists(d => d is PauseGameDialog));
    }
}
