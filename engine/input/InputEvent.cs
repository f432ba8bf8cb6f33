namespace Plankfall.Engine;

/// <summary>One thing a device did, other than a touch (touches go through <see cref="TouchInput"/>).</summary>
public readonly record struct InputEvent(InputEventKind Kind, Key Key = Key.None, int Pad = 0,
    PadButton Button = PadButton.None, PadAxis Axis = default, float Value = 0f, bool Focused = false, char Character = '\0');
