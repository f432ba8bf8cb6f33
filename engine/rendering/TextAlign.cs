namespace Plankfall.Engine;

/// <summary>
/// Where a line of text sits on <see cref="DrawCommand.Center"/>: centred on it, starting at it or
/// ending at it; vertically it is always centred.
/// </summary>
public enum TextAlign
{
    Center,
    Left,
    Right,
}
