namespace Plankfall.Engine;

/// <summary>
/// What the game makes of device input: it is handed each event at the start of the frame, before
/// the frame's touches are fixed, so it may turn a key into touches or button presses of this frame.
/// </summary>
public interface IInputMap
{
    void Handle(in InputEvent e, GameEngine engine);

    /// <summary>
    /// Called once a frame after the frame's events, with none too: what a held key means can change
    /// without an event (a dialog that took the arrows has closed).
    /// </summary>
    void AfterEvents(GameEngine engine) { }

    /// <summary>
    /// Called as a run begins, mid-frame: what the map keeps of earlier input (which keys steer, what
    /// it has put down) must from now on follow only from what is held, which a re-run of the run
    /// restores without handing the map any event.
    /// </summary>
    void RunBegins(GameEngine engine) { }
}
