namespace Plankfall.Engine;

/// <summary>One draw, in canvas pixels from the lower left, in back-to-front order.</summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Vec2 Center;
    public Vec2 Size;
    public Vec2 End;
    /// <summary>Degrees, counter-clockwise, about <see cref="Center"/> (quads and text).</summary>
    public float Rotation;
    public float Thickness;
    public ColorRgba Color;
    public Sprite? Sprite;
    public string? Text;
    /// <summary>Height of a line of text in canvas pixels.</summary>
    public float FontSize;
    public TextAlign Align;
    /// <summary>Mirrors a quad's sprite left to right, in the quad's own frame (before <see cref="Rotation"/>).</summary>
    public bool FlipX;
    /// <summary>Rounds a quad's corners by this many canvas pixels; 0 keeps them square.</summary>
    public float CornerRadius;
}
