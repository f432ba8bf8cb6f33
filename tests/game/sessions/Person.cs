using Plankfall.Game;
using Plankfall.Tests.Reliability;

namespace Plankfall.Tests.Game.Sessions;

/// <summary>
/// A person at the desktop, in-process: keys, pad buttons, the stick, the mouse and the window's
/// focus go into the engine's entries exactly as the desktop's input turns its devices into events
/// (a key tapped within one frame comes as its down and up before the same frame; the mouse is
/// finger 0 at its canvas point; a slow frame is capped at the desktop's longest frame while the
/// wall clock moves on by all of it). Every run the session plays is kept as its replay.
/// </summary>
public sealed class Person : IDisposable
{
    private const int MouseFinger = 0;
    private const int RunEndFrames = 60 * 180;

    private readonly GameSession session;

    // What was done and what it led to, for a failure to show where the session went.
    private readonly List<string> trail = [];

    private void Did(string what) => trail.Add($"{what} -> {State}");

    public Person(IKeyValueStore store, int seed)
    {
        session = new GameSession(store, seed);
        Host.Engine.Recorder.RunRecorded += Replays.Add;
    }

    public HeadlessHost Host => session.Host;
    private DeviceInput Devices => Host.Engine.Devices;
    public List<Replay> Replays { get; } = [];

    public static GameManager Game => GameSession.Game;
    public bool IsRunning => Game.m_isGameRunning;
    public T? Open<T>() where T : Dialog => session.OpenDialogs().OfType<T>().LastOrDefault();
    public GameOverDialog GameOver => Open<GameOverDialog>() ?? throw new InvalidOperationException($"no game-over dialog is open, after\n{string.Join("\n", trail)}");

    /// <summary>Presses the pad's back until <typeparamref name="T"/> is the topmost dialog again.</summary>
    public void BackTo<T>() where T : Dialog
    {
        for (int i = 0; i < 4 && DialogManager.Singleton.TopmostDialog is not T; i++) Pad(PadButton.FaceRight);
        Assert.IsType<T>(DialogManager.Singleton.TopmostDialog);
    }

    public void Frames(int count) => Host.Frames(count);

    public string State => $"running {IsRunning}, input {Game.m_inputActive}, scale {Time.TimeScale}, open [{string.Join(", ", session.OpenDialogs().Select(d => d.GetType().Name))}], runs {Replays.Count}";

    /// <summary>Down and up before one frame, as a tap shorter than a frame reaches the engine.</summary>
    public void Tap(Key key)
    {
        Devices.KeyDown(key);
        Devices.KeyUp(key);
        Host.Step();
        Host.Step();
        Did($"tap {key}");
    }

    public void Hold(Key key, int frames)
    {
        Devices.KeyDown(key);
        Host.Frames(frames);
        Devices.KeyUp(key);
        Host.Step();
        Did($"hold {key}");
    }

    public void Down(Key key) => Devices.KeyDown(key);
    public void Up(Key key) => Devices.KeyUp(key);

    public void Pad(PadButton button, int frames = 2)
    {
        Devices.PadButtonDown(0, button);
        Host.Frames(frames);
        Devices.PadButtonUp(0, button);
        Host.Step();
        Did($"pad {button}");
    }

    public void Stick(float x, int frames)
    {
        Devices.PadAxisMoved(0, PadAxis.LeftStickX, x);
        Host.Frames(frames);
        Devices.PadAxisMoved(0, PadAxis.LeftStickX, 0f);
        Host.Step();
    }

    /// <summary>The mouse's left button pressed over <paramref name="button"/> for a few frames and let go there.</summary>
    public void Click(Button button, int frames = 3)
    {
        Host.Engine.Touches.PointerDown(MouseFinger, button.CanvasCenter);
        Host.Frames(frames);
        Host.Engine.Touches.PointerUp(MouseFinger);
        Host.Step();
        Did($"click {button.GameObject.Name}");
    }

    /// <summary>The mouse held on the play field (steering, or starting a run) and dragged across it.</summary>
    public void Drag(Vec2 from, Vec2 to, int frames)
    {
        var touches = Host.Engine.Touches;
        touches.PointerDown(MouseFinger, from);
        for (int i = 1; i <= frames; i++)
        {
            Host.Step();
            touches.PointerMove(MouseFinger, from + (to - from) * (i / (float)frames));
        }
        touches.PointerUp(MouseFinger);
        Host.Step();
    }

    public void LoseFocus(int frames)
    {
        Devices.FocusChanged(false);
        Host.Frames(frames);
        Devices.FocusChanged(true);
        Host.Step();
        Did("focus lost and back");
    }

    /// <summary>One frame the machine took <paramref name="seconds"/> over: the game steps the desktop's longest frame, the wall clock all of it.</summary>
    public void SlowFrame(double seconds = 0.2) =>
        Host.Step(MathF.Min((float)seconds, ReplayFormat.MaxFrameSeconds), (long)(seconds * TimeSpan.TicksPerSecond));

    /// <summary>Tabs through the topmost dialog's buttons until <paramref name="button"/> has the focus.</summary>
    public void TabTo(Button button)
    {
        for (int i = 0; i < 12 && FocusNavigator.Active?.Focused != button; i++) Tap(Key.Tab);
        Assert.Equal(button, FocusNavigator.Active?.Focused);
    }

    /// <summary>Ends the session as a person would: out of a pause, a run started if none is going, played to its game over.</summary>
    public void PlayToTheEnd()
    {
        for (int i = 0; i < 3 && Open<PauseGameDialog>() is not null; i++) Tap(Key.Escape);
        if (IsRunning || Open<GameOverDialog>() is null)
        {
            if (!IsRunning) Tap(Key.Space);
            UntilGameOver();
        }
    }

    /// <summary>The system clock set back by <paramref name="seconds"/>, as a time service corrects it: the game's clock stands still until it catches up.</summary>
    public void ClockSetBack(double seconds)
    {
        Host.Clock.Advance(-seconds);
        Did($"clock set back {seconds} s");
    }

    /// <summary>Frames whose wall clock runs slow by <paramref name="rate"/>, as a clock being slewed does.</summary>
    public void Slewed(int frames, double rate)
    {
        for (int i = 0; i < frames; i++) Host.Step(Host.FrameSeconds, (long)Math.Round(Host.FrameSeconds * (1 - rate) * TimeSpan.TicksPerSecond));
        Did($"slewed by {rate}");
    }

    /// <summary>Lets the run in progress end by itself and waits for its game-over dialog.</summary>
    public void UntilGameOver()
    {
        int kept = Replays.Count;
        Until(() => Replays.Count > kept && Open<GameOverDialog>() is not null, "the run to end");
    }

    private void Until(Func<bool> condition, string what)
    {
        if (!Host.TryRunUntil(condition, RunEndFrames))
            throw new TimeoutException($"waited for {what}: {State}, after\n{string.Join("\n", trail)}");
        Did($"until {what}");
    }

    public void Dispose() => session.Dispose();
}
