using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// What keys and the pad do in the theatre; the mouse and touches press its buttons and drag its
/// bar. On the stage: Space or A plays and pauses; ← → (the d-pad) step a frame while paused and
/// seek five seconds while playing; the shoulders seek fifteen; ↑ ↓ change the speed, and 1, 2, 4
/// and 0 (half) set it; R or Y restarts; X steps a frame on; Escape, Backspace or B closes. In the
/// list: ↑ ↓ choose a run, Enter, Space or A watches it, S or Y stars it, E or Select exports it,
/// X deletes it (asked twice), Escape or B closes the theatre.
/// </summary>
public sealed class TheatreControls(Theatre theatre) : IInputMap
{
    public const double NudgeSeconds = 5;
    public const double ShoulderSeconds = 15;

    public static string StageKeys => Texts.Get(TextId.TheatreStageKeys);
    public static string ListKeys => Texts.Get(TextId.TheatreListKeys);

    public void Handle(in InputEvent e, GameEngine engine)
    {
        if (e.Kind == InputEventKind.KeyDown) OnKey(e.Key);
        else if (e.Kind == InputEventKind.PadButtonDown) OnPad(e.Button);
    }

    private void OnKey(Key key)
    {
        if (theatre.Mode == TheatreMode.List)
        {
            switch (key)
            {
                case Key.Up: theatre.MoveSelection(-1); break;
                case Key.Down: theatre.MoveSelection(1); break;
                case Key.Enter or Key.Space: theatre.WatchSelected(); break;
                case Key.S: theatre.ToggleStarSelected(); break;
                case Key.E: theatre.ExportSelected(); break;
                case Key.X: theatre.DeleteSelected(); break;
                case Key.Escape or Key.Backspace: theatre.Back(); break;
            }
            return;
        }
        switch (key)
        {
            case Key.Space or Key.K or Key.Enter: theatre.PlayPause(); break;
            case Key.Right: theatre.Nudge(1, NudgeSeconds); break;
            case Key.Left: theatre.Nudge(-1, NudgeSeconds); break;
            case Key.Up: theatre.ShiftSpeed(1); break;
            case Key.Down: theatre.ShiftSpeed(-1); break;
            case Key.Digit0: theatre.SetSpeed(0.5f); break;
            case Key.Digit1: theatre.SetSpeed(1f); break;
            case Key.Digit2: theatre.SetSpeed(2f); break;
            case Key.Digit4: theatre.SetSpeed(4f); break;
            case Key.R: theatre.Restart(); break;
            case Key.X: theatre.StepForward(); break;
            case Key.Escape or Key.Backspace: theatre.Back(); break;
        }
    }

    private void OnPad(PadButton button)
    {
        if (theatre.Mode == TheatreMode.List)
        {
            switch (button)
            {
                case PadButton.DPadUp: theatre.MoveSelection(-1); break;
                case PadButton.DPadDown: theatre.MoveSelection(1); break;
                case PadButton.FaceDown or PadButton.Start: theatre.WatchSelected(); break;
                case PadButton.FaceUp: theatre.ToggleStarSelected(); break;
                case PadButton.Select: theatre.ExportSelected(); break;
                case PadButton.FaceLeft: theatre.DeleteSelected(); break;
                case PadButton.FaceRight: theatre.Back(); break;
            }
            return;
        }
        switch (button)
        {
            case PadButton.FaceDown or PadButton.Start: theatre.PlayPause(); break;
            case PadButton.DPadRight: theatre.Nudge(1, NudgeSeconds); break;
            case PadButton.DPadLeft: theatre.Nudge(-1, NudgeSeconds); break;
            case PadButton.DPadUp: theatre.ShiftSpeed(1); break;
            case PadButton.DPadDown: theatre.ShiftSpeed(-1); break;
            case PadButton.RightShoulder: theatre.SeekBy(ShoulderSeconds); break;
            case PadButton.LeftShoulder: theatre.SeekBy(-ShoulderSeconds); break;
            case PadButton.FaceUp or PadButton.Select: theatre.Restart(); break;
            case PadButton.FaceLeft: theatre.StepForward(); break;
            case PadButton.FaceRight: theatre.Back(); break;
        }
    }
}
