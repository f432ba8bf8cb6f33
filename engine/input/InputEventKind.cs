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
    /// <summary>A character was typed (<see cref="InputEvent.Character"/>), for text fields; keys still come as key events.</summary>
    TextTyped,
}
