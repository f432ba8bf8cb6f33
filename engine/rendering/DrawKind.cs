namespace Plankfall.Engine;

public enum DrawKind
{
    /// <summary>A rectangle, filled with <see cref="DrawCommand.Sprite"/> tinted by the colour, or solid.</summary>
    Quad,
    Text,
    /// <summary>A segment from <see cref="DrawCommand.Center"/> to <see cref="DrawCommand.End"/>.</summary>
    Line,
    /// <summary>A filled circle of radius <see cref="DrawCommand.Size"/>.x.</summary>
    Circle,
}
