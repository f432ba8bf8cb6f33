namespace Plankfall.Engine;

/// <summary>
/// The virtual portrait canvas everything is laid out on: 1080 × 1920 pixels, origin at the
/// lower left. The backend scales it into the window with letterboxing.
/// </summary>
public static class Screen
{
    public const int CanvasWidth = 1080;
    public const int CanvasHeight = 1920;

    public static int Width => CanvasWidth;
    public static int Height => CanvasHeight;
}

/// <summary>An RGBA8 image in rows from the top, as decoded from a PNG or painted by code.</summary>
public sealed class Image
{
    public Image(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public static Image Solid(int width, int height, ColorRgba color)
    {
        var px = new byte[width * height * 4];
        byte r = (byte)(color.r * 255f + 0.5f), g = (byte)(color.g * 255f + 0.5f), b = (byte)(color.b * 255f + 0.5f), a = (byte)(color.a * 255f + 0.5f);
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = r;
            px[i + 1] = g;
            px[i + 2] = b;
            px[i + 3] = a;
        }
        return new Image(width, height, px);
    }
}

/// <summary>A drawable image. Drawn stretched to the size its renderer or widget gives.</summary>
public sealed class Sprite
{
    public Sprite(string name, Image image)
    {
        Name = name;
        Image = image;
    }

    public string Name { get; }
    public Image Image { get; }

    public override string ToString() => Name;
}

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

/// <summary>What a frame looks like: filled by the engine each frame, drawn by a backend, read by tests.</summary>
public sealed class RenderList
{
    private readonly List<DrawCommand> commands = [];

    public ColorRgba Background { get; set; } = ColorRgba.Black;
    public IReadOnlyList<DrawCommand> Commands => commands;
    public int Count => commands.Count;

    public void Add(in DrawCommand command) => commands.Add(command);

    public void Clear() => commands.Clear();

    internal void Build(GameEngine engine)
    {
        commands.Clear();
        RenderListBuilder.Fill(this, engine);
    }

    /// <summary>The texts drawn this frame, in order (for tests).</summary>
    public IEnumerable<string> Texts => commands.Where(c => c.Kind == DrawKind.Text && c.Text is not null).Select(c => c.Text!);
}
