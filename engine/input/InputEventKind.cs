namespace Plankfall.Engine;

public enum InputEventKind
{
    KeyDown,
    KeyUp,
    PadButtonDown,
    PadButtonUp,
    PadAxisMoved,
    /// <summary>The window gained (<see cref="InputEvent.Focused"/>) or lost the focus.</summary>
    FocusChanged,
}
