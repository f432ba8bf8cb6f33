namespace Plankfall.Engine;

/// <summary>A gamepad axis; sticks run from -1 (left, up) to +1, triggers from 0 to 1.</summary>
public enum PadAxis
{
    LeftStickX,
    LeftStickY,
    RightStickX,
    RightStickY,
    LeftTrigger,
    RightTrigger,
}
