using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>Shorthands for laying out widgets while a scene or template is built.</summary>
internal static class Widgets
{
    // Templates are built on the main thread of whichever session clones them; a headless host may run several at once.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string, string), string> names = new();

    /// <summary><paramref name="name"/> and <paramref name="part"/> joined, made once and shared by every clone of a template.</summary>
    public static string Name(string name, string part) =>
        names.TryGetValue((name, part), out var joined) ? joined : names.GetOrAdd((name, part), static k => k.Item1 + k.Item2);

    public static ImageWidget Image(Transform parent, string name, Vec2 center, Vec2 size, ColorRgba color, Sprite? sprite = null)
    {
        var obj = new GameObject(name, parent);
        obj.Transform.Position = new Vec3(center.x, center.y, 0f);
        var image = obj.AddComponent<ImageWidget>();
        image.Size = size;
        image.Color = color;
        image.Sprite = sprite;
        return image;
    }

    /// <summary>A plain panel or button face with rounded corners.</summary>
    public static ImageWidget Rounded(Transform parent, string name, Vec2 center, Vec2 size, ColorRgba color, float radius)
    {
        var image = Image(parent, name, center, size, color);
        image.CornerRadius = radius;
        return image;
    }

    public static Label Label(Transform parent, string name, Vec2 center, string text, float fontSize, ColorRgba color,
        TextAlign align = TextAlign.Center)
    {
        var obj = new GameObject(name, parent);
        obj.Transform.Position = new Vec3(center.x, center.y, 0f);
        var label = obj.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Align = align;
        return label;
    }

    /// <summary>
    /// A rounded face over a darker lip <paramref name="lipDepth"/> below it, pressed anywhere on the
    /// face, with its caption on top: gold for the main action, dusk for the others. The corners
    /// round at most by <paramref name="cornerCap"/>, and by half the height on a low button.
    /// </summary>
    public static Button RaisedButton(Transform parent, string name, Vec2 center, Vec2 size, bool primary, string caption, float fontSize,
        float lipDepth, float cornerCap, out Label captionLabel)
    {
        var (face, lip, ink) = primary ? (Palette.Gold, Palette.GoldShade, Palette.Night) : (Palette.Dusk, Palette.DuskShade, Palette.Cream);
        float radius = MathF.Min(size.y / 2f, cornerCap);
        Rounded(parent, Name(name, "Lip"), center + new Vec2(0f, -lipDepth), size, lip, radius);
        var image = Rounded(parent, name, center, size, face, radius);
        var button = image.GameObject.AddComponent<Button>();
        button.Size = size;
        captionLabel = Label(image.Transform, Name(name, "Text"), center, caption, fontSize, ink);
        return button;
    }
}
