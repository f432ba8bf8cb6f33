/*
 * Puts a theatre on its stage with one long recorded run and works it through its input devices.
 * Cases pairs the devices with the controls, and for each pair the first test sets the reel to a
 * fitting start, notes its frame, speed and time, lets Drive send the input, and compares the reel
 * with what was noted. Input goes in through theatre.Screen and takes effect only as theatre.Step
 * runs, so a press costs frames in which an unpaused reel plays on; several checks therefore
 * accept a range. The second test reads the drawn texts instead.
 */
using Plankfall.Game;
using TheatreScreenView = Plankfall.Game.TheatreScreen;

namespace Plankfall.Tests.Game.Theatre;

/// <summary>Every control of the stage, from the keyboard, the pad and the mouse alike.</summary>
public sealed class TheatreControlsTests
{
    private const float Frame = 1f / 60f;

    public enum Device { Keyboard, Pad, Mouse }

    public enum Control { PlayPause, SpeedUp, StepForward, StepBack, Seek, Restart, Close }

    /// <summary>
    /// Three devices times seven controls make 21 cases. A new enum member joins by itself, but
    /// Drive and the test's closing switch have no default branch: without a case in both, its
    /// input is not sent or its effect not checked.
    /// </summary>
    public static TheoryData<Device, Control> Cases()
    {
        var cases = new TheoryData<Device, Control>();
        foreach (var device in Enum.GetValues<Device>())
        {
            foreach (var control in Enum.GetValues<Control>()) cases.Add(device, control);
        }
        return cases;
    }

    /// <summary>
    /// Opens straight on a run, with null for the shelf and for the player's name, so there is no
    /// list behind the stage. The caller disposes the theatre.
    /// </summary>
    private static Plankfall.Game.Theatre Open() =>
        new(TheatreShow.Run(TheatreReelTests.LongRun.Value, "Ada"), null, null, new SilentAudioOutput(), [new CaptureLogSink()]);

    private static void Frames(Plankfall.Game.Theatre theatre, int count)
    {
        for (int i = 0; i < count; i++) theatre.Step(Frame);
    }

    /// <summary>
    /// Sends one control as a player would, and returns with the key, button or pointer released.
    /// Presses and clicks take two theatre frames, the drag along the bar three.
    /// </summary>
    private static void Drive(Plankfall.Game.Theatre theatre, Device device, Control control)
    {
        var screen = TheatreScreenView.Of(theatre.Screen)!;
        var devices = theatre.Screen.Devices;
        // The step between down and up gives the theatre a frame in which the key is held; without
        // it both would come before the same step.
        void Press(Key key)
        {
            devices.KeyDown(key);
            theatre.Step(Frame);
            devices.KeyUp(key);
            theatre.Step(Frame);
        }
        void Pad(PadButton button)
        {
            devices.PadButtonDown(0, button);
            theatre.Step(Frame);
            devices.PadButtonUp(0, button);
            theatre.Step(Frame);
        }
        void Click(Vec2 at)
        {
            theatre.Screen.Touches.PointerDown(0, at);
            theatre.Step(Frame);
            theatre.Screen.Touches.PointerUp(0);
            theatre.Step(Frame);
        }
        var (left, right, y) = TheatreScreenView.BarSpan;
        switch (device, control)
        {
            case (Device.Keyboard, Control.PlayPause): Press(Key.Space); break;
            case (Device.Keyboard, Control.SpeedUp): Press(Key.Up); break;
            case (Device.Keyboard, Control.StepForward): Press(Key.Right); break;
            case (Device.Keyboard, Control.StepBack): Press(Key.Left); break;
            // The same key as StepForward. What tells them apart is the reel: the test leaves it
            // playing for Seek and pauses it for StepForward.
            case (Device.Keyboard, Control.Seek): Press(Key.Right); break;
            case (Device.Keyboard, Control.Restart): Press(Key.R); break;
            case (Device.Keyboard, Control.Close): Press(Key.Escape); break;
            case (Device.Pad, Control.PlayPause): Pad(PadButton.FaceDown); break;
            case (Device.Pad, Control.SpeedUp): Pad(PadButton.DPadUp); break;
            case (Device.Pad, Control.StepForward): Pad(PadButton.DPadRight); break;
            case (Device.Pad, Control.StepBack): Pad(PadButton.DPadLeft); break;
            case (Device.Pad, Control.Seek): Pad(PadButton.RightShoulder); break;
            case (Device.Pad, Control.Restart): Pad(PadButton.FaceUp); break;
            case (Device.Pad, Control.Close): Pad(PadButton.FaceRight); break;
            case (Device.Mouse, Control.PlayPause): Click(screen.PlayButton.CanvasCenter); break;
            // This button sets a speed outright, and the test expects 2, whereas Key.Up and DPadUp
            // move one place along TheatreReel.Speeds.
            case (Device.Mouse, Control.SpeedUp): Click(screen.SpeedButtons[2].CanvasCenter); break;
            case (Device.Mouse, Control.StepForward): Click(screen.StepButton.CanvasCenter); break;
            case (Device.Mouse, Control.StepBack): Click(screen.StepBackButton.CanvasCenter); break;
            case (Device.Mouse, Control.Restart): Click(screen.RestartButton.CanvasCenter); break;
            case (Device.Mouse, Control.Close): Click(screen.CloseButton.CanvasCenter); break;
            case (Device.Mouse, Control.Seek):
                // Pressed a third of the way along and dragged to the middle.
                theatre.Screen.Touches.PointerDown(0, new Vec2(left + (right - left) / 3f, y));
                theatre.Step(Frame);
                // The pointer ends 30 units off the bar's y, so the drag has to be followed by x
                // alone. On a bar from 100 to 400 it would press at 200 and let go at 250, half of
                // the way.
                theatre.Screen.Touches.PointerMove(0, new Vec2((left + right) / 2f, y + 30f));
                theatre.Step(Frame);
                theatre.Screen.Touches.PointerUp(0);
                theatre.Step(Frame);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_control_of_the_stage_works_from_each_device(Device device, Control control)
    {
        using var theatre = Open();
        Frames(theatre, 2);
        var reel = theatre.Reel!;
        // Stepping needs a pause; a seek by the keys or the shoulders needs play.
        bool paused = control is Control.StepForward or Control.StepBack or Control.Restart;
        // Restart begins paused as well, so that finding Paused false afterwards shows that it set
        // the reel playing.
        reel.Paused = paused;
        // Leaves frames behind the reel for the step back to go to.
        if (control == Control.StepBack) reel.SeekTo(200);
        // Frame 400 is far outside the 1 to 4 accepted below, so a restart that did nothing would
        // fail.
        if (control == Control.Restart) reel.SeekTo(400);
        theatre.Screen.MakeCurrent();
        Frames(theatre, 1);
        // Noted after the settling frame, right before the input, so that the differences checked
        // below come from Drive alone.
        int frame = reel.Frame;
        float speed = reel.Speed;
        double seconds = reel.Seconds;

        Drive(theatre, device, control);
        // The screen's frames run in the screen's own engine, whatever the stage's runs did meanwhile.
        Assert.Same(theatre.Screen, GameEngine.Current);

        switch (control)
        {
            case Control.PlayPause:
                Assert.True(reel.Paused);
                // The frames stepped while the press went through, and none after.
                int held = reel.Frame;
                Frames(theatre, 5);
                Assert.Equal(held, reel.Frame);
                break;
            case Control.SpeedUp:
                // The mouse's button names its speed; the other devices should reach the entry
                // after the old one. The old speed must be in Speeds and not last there, or the
                // index runs out of the array.
                Assert.Equal(device == Device.Mouse ? 2f : TheatreReel.Speeds[Array.IndexOf(TheatreReel.Speeds, speed) + 1], reel.Speed);
                break;
            case Control.StepForward:
                // Exact, since the reel is paused and the two theatre frames of the press do not
                // play it on.
                Assert.Equal(frame + 1, reel.Frame);
                break;
            case Control.StepBack:
                Assert.Equal(frame - 1, reel.Frame);
                break;
            case Control.Seek:
                // Play goes on for the frame or two the press takes.
                if (device == Device.Mouse) Assert.InRange(reel.Frame, reel.FrameCount / 2, reel.FrameCount / 2 + 2);
                else
                {
                    double by = device == Device.Keyboard ? TheatreControls.NudgeSeconds : TheatreControls.ShoulderSeconds;
                    // The jump itself is the lower bound, and the 0.1 s above it is room for what
                    // plays during the press.
                    Assert.InRange(reel.Seconds - seconds, by, by + 0.1);
                }
                break;
            case Control.Restart:
                Assert.False(reel.Paused);
                // At least 1 and not far beyond, as the restarted reel is already playing while
                // Drive finishes its steps.
                Assert.InRange(reel.Frame, 1, 4);
                break;
            case Control.Close:
                Assert.True(theatre.IsClosed);
                Assert.Null(theatre.Reel);
                break;
        }
    }

    /// <summary>
    /// Goes to the last frame, where the run has its final score and distance, and compares the
    /// texts drawn there with the reel's own values.
    /// </summary>
    [Fact]
    public void The_stage_shows_whose_run_it_is_when_it_was_played_and_its_score_and_distance_as_it_goes()
    {
        using var theatre = Open();
        var reel = theatre.Reel!;
        reel.SeekTo(reel.FrameCount - 1);
        theatre.Screen.MakeCurrent();
        Frames(theatre, 2);
        var texts = theatre.Screen.RenderList.Texts.ToList();
        Assert.Contains(texts, t => t.StartsWith("Ada  \u2022  ", StringComparison.Ordinal) && t.EndsWith(Plankfall.Game.Theatre.DateOf(reel.Header), StringComparison.Ordinal));
        // The whole text has to match, three spaces included, with a point for decimals whatever
        // the machine's culture. A score of 12 at 34.56 m reads "Score 12   Distance 34.6 m".
        Assert.Contains(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Score {0}   Distance {1:0.0} m", reel.Score, reel.Distance), texts);
        // Keeps the check above from passing on a score that stayed at zero.
        Assert.True(reel.Score > 0);
    }
}
