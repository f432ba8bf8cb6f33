namespace Plankfall.Engine;

/// <summary>
/// What the game makes of device input: it is handed each event at the start of the frame, before
/// the frame's touches are fixed, so it may turn a key into touches or button presses of this frame.
/// </summary>
public interface IInputMap
{
    void Handle(in InputEvent e, GameEngine engine);
}
