using System.Globalization;

namespace Plankfall.Engine;

/// <summary>One line of text, placed on its object's canvas position by <see cref="Align"/>.</summary>
public sealed class Label : Widget, ITinted
{
    private string? text = "";
    // Made by the first number shown: most labels of a dialog never show one.
    private char[]? number;
    private int numberLength;

    /// <summary>The text shown; for a number set by <see cref="SetNumber"/>, a string is made only when this is read.</summary>
    public string Text
    {
        get => text ??= new string(number!, 0, numberLength);
        set => text = value ?? "";
    }

    /// <summary>Shows <paramref name="value"/> in invariant digits, written into the label's own buffer: a score that changes every frame makes no garbage.</summary>
    public void SetNumber(long value)
    {
        number ??= new char[20];
        value.TryFormat(number, out numberLength, default, CultureInfo.InvariantCulture);
        text = null;
    }

    private ReadOnlyMemory<char> Chars => text is not null ? text.AsMemory() : number.AsMemory(0, numberLength);

    public ColorRgba Color { get; set; } = ColorRgba.White;

    /// <summary>Height of the line in canvas pixels before the object's scale.</summary>
    public float FontSize { get; set; } = 48f;

    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>The backend may draw it larger than its share of the canvas in a small window, so it stays readable (a heads-up display's figures).</summary>
    public bool StaysReadable { get; set; }

    internal override void Draw(RenderList list)
    {
        float size = FontSize * MathF.Abs(Transform.LossyScale.y);
        var chars = Chars;
        if (chars.IsEmpty || !(size > 0f) || Color.a <= 0f) return;
        list.Add(new DrawCommand
        {
            Kind = DrawKind.Text,
            Center = CanvasCenter,
            Rotation = Transform.Rotation,
            Color = Color,
            TextChars = chars,
            FontSize = size,
            Align = Align,
            StaysReadable = StaysReadable,
        });
    }
}
