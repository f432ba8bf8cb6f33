namespace Plankfall.Engine;

/// <summary>One line of text, placed on its object's canvas position by <see cref="Align"/>.</summary>
public sealed class Label : Widget, ITinted
{
    private string text = "";

    public string Text
    {
        get => text;
        set => text = value ?? "";
    }

    public ColorRgba Color { get; set; } = ColorRgba.White;

    /// <summary>Height of the line in canvas pixels before the object's scale.</summary>
    public float FontSize { get; set; } = 48f;

    public TextAlign Align { get; set; } = TextAlign.Center;

    internal override void Draw(RenderList list)
    {
        float size = FontSize * MathF.Abs(Transform.LossyScale.y);
        if (text.Length == 0 || !(size > 0f) || Color.a <= 0f) return;
        list.Add(new DrawCommand
        {
            Kind = DrawKind.Text,
            Center = CanvasCenter,
            Rotation = Transform.Rotation,
            Color = Color,
            Text = text,
            FontSize = size,
            Align = Align,
        });
    }
}
