using Plankfall.Testing;

namespace Plankfall.Tests.Game.Texts;

/// <summary>
/// Where the texts on screen stand as the desktop draws them in its smallest window (180 × 320,
/// the 1080 × 1920 canvas at a sixth), and what in that is wrong: a line wider or taller than the
/// panel or button face it sits on, or reaching over a button it is not part of, or off the canvas.
/// </summary>
internal sealed class TextLayout(FontAdvances font, GameEngine engine)
{
    private const float SmallestWindowScale = 180f / Screen.CanvasWidth;

    // Room kept between a text and its box's edge, and how far a line's box may reach into a
    // neighbour vertically (a line's height includes room above the capitals and below the letters).
    private const float Margin = 4f;
    private const float LineSlack = 0.2f;

    /// <summary>What is wrong with the texts under <paramref name="root"/> (the topmost dialog), or of the whole screen without one.</summary>
    public List<string> Misfits(string screen, Transform? root)
    {
        var misfits = new List<string>();
        var buttons = new List<Button>();
        var labels = new List<Label>();
        var images = new List<ImageWidget>();
        foreach (var obj in engine.Objects)
        {
            if (!obj.Exists || !obj.ActiveInHierarchy || root is not null && !IsWithin(obj.Transform, root)) continue;
            if (obj.GetComponent<Button>() is { } button && button.Size.x < Screen.CanvasWidth) buttons.Add(button);
            if (obj.GetComponent<Label>() is { } label && label.Text.Length > 0 && label.Color.a > 0f) labels.Add(label);
            if (obj.GetComponent<ImageWidget>() is { } image && image.Size.x < Screen.CanvasWidth) images.Add(image);
        }
        foreach (var label in labels)
        {
            var text = Rect(label);
            string what = $"on {screen}, \"{label.Text.Replace("\n", "\\n")}\" ({label.GameObject.Name}, {text.Width:0} × {text.Height:0})";
            if (text.Left < 0f || text.Right > Screen.CanvasWidth) misfits.Add($"{what} runs off the canvas");
            if (BoxOf(label, images) is { } box && !box.Shrunk(Margin).Holds(text.Shrunk(0f, text.LineHeight * LineSlack)))
                misfits.Add($"{what} overflows its box {box.Width:0} × {box.Height:0}");
            foreach (var button in buttons)
            {
                if (IsWithin(label.Transform, button.Transform)) continue;
                var face = new Box(button.Transform.Position.XY, button.Size * Math.Abs(button.Transform.LossyScale.x), 0f);
                if (face.Overlaps(text.Shrunk(0f, text.LineHeight * LineSlack))) misfits.Add($"{what} reaches over the button {button.GameObject.Name}");
            }
        }
        return misfits;
    }

    private Box Rect(Label label)
    {
        float size = label.FontSize * MathF.Abs(label.Transform.LossyScale.y);
        // A text that stays readable grows in a small window: its share of the canvas grows with it.
        if (label.StaysReadable) size = ReadableText.Size(size * SmallestWindowScale) / SmallestWindowScale;
        string[] lines = label.Text.Split('\n');
        float width = lines.Max(line => font.Width(line, size));
        var center = label.CanvasCenter;
        float left = label.Align switch
        {
            TextAlign.Left => center.x,
            TextAlign.Right => center.x - width,
            _ => center.x - width / 2f,
        };
        return new Box(new Vec2(left + width / 2f, center.y), new Vec2(width, lines.Length * size), size);
    }

    /// <summary>The panel or face the label is drawn on: its nearest enclosing image, or else the smallest image under its anchor.</summary>
    private static Box? BoxOf(Label label, List<ImageWidget> images)
    {
        for (var t = label.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<ImageWidget>() is { } image && image.Size.x < Screen.CanvasWidth) return Face(image);
        }
        Box? smallest = null;
        var anchor = new Box(label.CanvasCenter, new Vec2(1f, 1f), 0f);
        foreach (var image in images)
        {
            var face = Face(image);
            if (face.Holds(anchor) && (smallest is not { } s || face.Width * face.Height < s.Width * s.Height)) smallest = face;
        }
        return smallest;
    }

    private static Box Face(ImageWidget image) => new(image.Transform.Position.XY, image.Size * Math.Abs(image.Transform.LossyScale.x), 0f);

    private static bool IsWithin(Transform t, Transform ancestor)
    {
        for (var at = t; at is not null; at = at.Parent)
        {
            if (at == ancestor) return true;
        }
        return false;
    }

    private readonly record struct Box(Vec2 Center, Vec2 Size, float LineHeight)
    {
        public float Width => Size.x;
        public float Height => Size.y;
        public float Left => Center.x - Size.x / 2f;
        public float Right => Center.x + Size.x / 2f;
        public float Bottom => Center.y - Size.y / 2f;
        public float Top => Center.y + Size.y / 2f;

        public Box Shrunk(float by) => Shrunk(by, by);

        public Box Shrunk(float x, float y) => this with { Size = new Vec2(MathF.Max(0f, Size.x - 2f * x), MathF.Max(0f, Size.y - 2f * y)) };

        public bool Holds(Box other) => other.Left >= Left && other.Right <= Right && other.Bottom >= Bottom && other.Top <= Top;

        public bool Overlaps(Box other) => other.Left < Right && other.Right > Left && other.Bottom < Top && other.Top > Bottom;
    }
}
