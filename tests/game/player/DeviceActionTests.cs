/*
 * Feeds key, pad and focus events into the engine's device entry and checks what the game makes of
 * them. Put turns a short text such as "key Space" into events and runs a few frames so the game
 * can react. Steering is read from the touches that held inputs produce, while the lasting side is
 * read from the ball's PlayerInput. Most tests begin with ReturningPlayer and StartRun, because
 * steering, pausing and muting are tested during a run.
 */
using Plankfall.Game;
using Plankfall.Tests.Reliability;
using Key = Plankfall.Engine.Key;
using PadAxis = Plankfall.Engine.PadAxis;
using PadButton = Plankfall.Engine.PadButton;

namespace Plankfall.Tests.Game.Player;

/// <summary>Keys and a fake pad, put in where the desktop puts them, and what each does in the game.</summary>
public class DeviceActionTests
{
    /// <summary>
    /// The flag must be stored before the session is built on that store. Passing a store lets a
    /// test look into it afterwards.
    /// </summary>
    private static GameSession ReturningPlayer(MemoryStore? store = null)
    {
        store ??= new MemoryStore();
        store.SetInt(TutorialManager.IS_TUTORIAL_COMPLETED_KEY, 1);
        return new GameSession(store);
    }

    /// <summary>The side a held finger steers to now: -1, +1, or 0 while none is held (the ball keeps its last side by itself).</summary>
    private static float Steering(GameSession s)
    {
        // Left and right touches add up, so one on each side gives 0 as well. A touch exactly in
        // the middle counts as right.
        var touches = s.Host.Engine.Touches;
        float side = 0f;
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].IsDown) side += touches[i].Position.x < Screen.Width / 2f ? -1f : 1f;
        }
        return side;
    }

    /// <summary>"key Space", "pad FaceDown", "axis LeftStickX -0.8": put down (and, for a press, let go of) one input.</summary>
    private static void Put(GameSession s, string input, bool hold)
    {
        var devices = s.Host.Engine.Devices;
        var parts = input.Split(' ');
        switch (parts[0])
        {
            case "key":
                var key = Enum.Parse<Key>(parts[1]);
                devices.KeyDown(key);
                if (!hold) devices.KeyUp(key);
                break;
            case "pad":
                var button = Enum.Parse<PadButton>(parts[1]);
                devices.PadButtonDown(0, button);
                if (!hold) devices.PadButtonUp(0, button);
                break;
            case "axis":
                // The hold argument has no effect on an axis: it stays where it was put until
                // another call moves it. The invariant culture makes "-0.8" read the same under
                // any regional setting.
                devices.PadAxisMoved(0, Enum.Parse<PadAxis>(parts[1]), float.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture));
                break;
        }
        // The events are only queued up to here for the game's purposes; the frames give it time
        // to act before the caller checks.
        s.Host.Frames(3);
    }

    private static void StartRun(GameSession s)
    {
        // Space is let go again, so no input is held when the run begins.
        Put(s, "key Space", hold: false);
        Assert.True(GameSession.Game.m_isGameRunning);
    }

    /// <summary>
    /// The second column is the expected action, with the side after "steers". A stick at 0.4
    /// coming from rest is too weak a push and gives 0, while 0.8 and 0.9 count.
    /// </summary>
    public static TheoryData<string, string> Table => new()
    {
        { "key Space", "starts" },
        { "key Enter", "starts" },
        { "pad FaceDown", "starts" },
        { "key Left", "steers -1" },
        { "key A", "steers -1" },
        { "key Right", "steers 1" },
        { "key D", "steers 1" },
        { "pad DPadLeft", "steers -1" },
        { "pad DPadRight", "steers 1" },
        { "axis LeftStickX -0.8", "steers -1" },
        { "axis LeftStickX 0.9", "steers 1" },
        { "axis LeftStickX 0.4", "steers 0" },
        { "axis LeftStickY 1", "steers 0" },
        { "key Escape", "pauses" },
        { "pad FaceRight", "pauses" },
        { "pad Start", "pauses" },
        { "key M", "mutes" },
        { "key Q", "does nothing" },
        { "pad FaceUp", "does nothing" },
        { "pad Select", "does nothing" },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Each_input_does_its_action_through_the_engines_input_entry(string input, string does)
    {
        using var s = ReturningPlayer();
        // Inputs that start the game are tried while no run is going; the others need one and so
        // come after StartRun.
        if (does == "starts")
        {
            Put(s, input, hold: false);
            Assert.True(GameSession.Game.m_isGameRunning);
            return;
        }
        StartRun(s);
        bool wasMuted = SoundManager.Singleton!.isMuted;
        // The input stays down, because the touch behind a steering key is gone once the key is
        // released.
        Put(s, input, hold: true);
        switch (does.Split(' ')[0])
        {
            case "steers":
                Assert.Equal(float.Parse(does.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture), Steering(s));
                break;
            case "pauses":
                Assert.Contains(s.OpenDialogs(), d => d is PauseGameDialog);
                break;
            case "mutes":
                Assert.True(SoundManager.Singleton!.isMuted);
                break;
            // An input without an action must leave dialogs, sound, steering and the run itself as
            // they were.
            default:
                Assert.Empty(s.OpenDialogs());
                Assert.Equal(wasMuted, SoundManager.Singleton!.isMuted);
                Assert.Equal(0f, Steering(s));
                Assert.True(GameSession.Game.m_isGameRunning);
                break;
        }
        Assert.Empty(s.Host.Errors);
    }

    [Theory]
    [InlineData("key Space")]
    [InlineData("key Enter")]
    [InlineData("pad FaceDown")]
    public void The_start_key_never_steers_during_a_run(string input)
    {
        using var s = ReturningPlayer();
        StartRun(s);
        // Pressing and releasing Right leaves the ball on side 1 with nothing held, so a start key
        // that steered left would show up as -1.
        Put(s, "key Right", hold: true);
        s.Host.Engine.Devices.KeyUp(Key.Right);
        s.Host.Frames(3);
        // Single also makes sure that there is just one PlayerInput in the scene to read.
        var steering = s.Host.Engine.Objects.Select(o => o.GetComponent<PlayerInput>()).Single(p => p is not null)!;
        Assert.Equal(1f, steering.GetTouchInput());
        Put(s, input, hold: false);
        Assert.Equal(1f, steering.GetTouchInput());
    }

    [Fact]
    public void The_stick_lets_go_only_well_inside_its_push_and_a_pulled_pad_lets_go_of_everything()
    {
        using var s = ReturningPlayer();
        StartRun(s);
        // From rest, 0.6 counts as a push. Coming back, 0.4 still holds and 0.1 lets go, so the
        // push threshold lies above 0.4 and the let-go threshold below it.
        Put(s, "axis LeftStickX 0.6", hold: true);
        Assert.Equal(1f, Steering(s));
        // Between let-go and push: still held, so a stick resting near the threshold does not flicker.
        Put(s, "axis LeftStickX 0.4", hold: true);
        Assert.Equal(1f, Steering(s));
        Put(s, "axis LeftStickX 0.1", hold: true);
        Assert.Equal(0f, Steering(s));

        // What the desktop sends for a pad pulled out mid-steer: its buttons up, its axes at rest.
        Put(s, "pad DPadLeft", hold: true);
        Assert.Equal(-1f, Steering(s));
        s.Host.Engine.Devices.PadButtonUp(0, PadButton.DPadLeft);
        s.Host.Frames(3);
        Assert.Equal(0f, Steering(s));
    }

    [Fact]
    public void Start_pauses_and_resumes_and_B_resumes_as_Escape_does()
    {
        using var s = ReturningPlayer();
        StartRun(s);
        Put(s, "pad Start", hold: false);
        Assert.Contains(s.OpenDialogs(), d => d is PauseGameDialog);
        // The same button closes the dialog it opened, and the run must still be going afterwards.
        Put(s, "pad Start", hold: false);
        Assert.Empty(s.OpenDialogs());
        Assert.True(GameSession.Game.m_isGameRunning);

        Put(s, "pad Start", hold: false);
        Put(s, "pad FaceRight", hold: false);
        Assert.Empty(s.OpenDialogs());
        // A closed dialog alone would not prove a resume, so the clock is checked to be running at
        // full speed too.
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Rebound_keys_take_their_actions_and_the_old_keys_let_them_go()
    {
        var store = new MemoryStore();
        using var s = ReturningPlayer(store);
        var keys = GameSettings.Current.Keys;
        Assert.True(keys.Bind(RebindableAction.SteerLeft, Key.J));
        Assert.True(keys.Bind(RebindableAction.Pause, Key.P));
        // By default A is a second key for steering left. Binding it to mute must take it away
        // from steering, which is checked further down.
        Assert.True(keys.Bind(RebindableAction.Mute, Key.A));
        StartRun(s);

        Put(s, "key J", hold: true);
        Assert.Equal(-1f, Steering(s));
        // J is released first, so that its touch cannot be mistaken for one made by the old Left
        // key.
        s.Host.Engine.Devices.KeyUp(Key.J);
        s.Host.Frames(2);
        Put(s, "key Left", hold: true);
        Assert.Equal(0f, Steering(s));
        s.Host.Engine.Devices.KeyUp(Key.Left);

        // A now mutes, so it no longer steers as the spare left key.
        Put(s, "key A", hold: false);
        Assert.True(SoundManager.Singleton!.isMuted);
        Assert.Equal(0f, Steering(s));

        Put(s, "key P", hold: false);
        Assert.Contains(s.OpenDialogs(), d => d is PauseGameDialog);
        // Escape stays every dialog's back whatever pause is bound to.
        Put(s, "key Escape", hold: false);
        Assert.Empty(s.OpenDialogs());
    }

    [Fact]
    public void Losing_the_focus_silences_the_game_when_asked_without_touching_the_stored_switch()
    {
        var store = new MemoryStore();
        using var s = ReturningPlayer(store);
        var settings = GameSettings.Current;
        settings.MuteWhileUnfocused = true;
        // Pausing on focus loss is turned off, so that muting is tested alone and no dialog gets
        // in the way.
        settings.PauseOnFocusLoss = false;
        StartRun(s);
        var sound = SoundManager.Singleton!;

        s.Host.Engine.Devices.FocusChanged(false);
        s.Host.Frames(2);
        // Counted after the focus is gone, so the button sound is the only thing that could raise
        // the number.
        int heard = s.Host.Audio.Played.Count;
        sound.PlayDefaultButtonSound();
        Assert.Equal(heard, s.Host.Audio.Played.Count);
        // The mute key is still missing from the store, so the silence is temporary and the
        // player's own choice was not overwritten.
        Assert.False(store.HasKey(SoundManager.AUDIO_MUTE_KEY));
        Assert.Empty(s.OpenDialogs());

        s.Host.Engine.Devices.FocusChanged(true);
        s.Host.Frames(2);
        sound.PlayDefaultButtonSound();
        // Exactly one more sound is expected, so the one requested while unfocused was dropped and
        // not played late.
        Assert.Equal(heard + 1, s.Host.Audio.Played.Count);
    }
}
