using System.Runtime.InteropServices;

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
    /// <summary>The text's characters: a string's, or a label's own buffer for a number it shows, so a counter draws without new strings.</summary>
    public ReadOnlyMemory<char> TextChars;

    /// <summary>The text as a string: the string itself where the text is one, else a copy made on reading.</summary>
    public string? Text
    {
        readonly get
        {
            if (TextChars.IsEmpty) return null;
            if (MemoryMarshal.TryGetString(TextChars, out string? whole, out int start, out int length) && start == 0 && length == whole.Length) return whole;
            return TextChars.ToString();
        }
        set => TextChars = value.AsMemory();
    }
    /// <summary>Height of a line of text in canvas pixels.</summary>
    public float FontSize;
    public TextAlign Align;
    /// <summary>A text the backend may draw larger than its share of the canvas in a small window, so it stays readable.</summary>
    public bool StaysReadable;
    /// <summary>Mirrors a quad's sprite left to right, in the quad's own frame (before <see cref="Rotation"/>).</summary>
    public bool FlipX;
    /// <summary>Rounds a quad's corners by this many canvas pixels; 0 keeps them square.</summary>
    public float CornerRadius;
}
