namespace Plankfall.Engine;

/// <summary>How large a backend draws text that stays readable (<see cref="Label.StaysReadable"/>) in a small window.</summary>
public static class ReadableText
{
    /// <summary>Window pixels below which a line of text is hard to read.</summary>
    public const float MinTextPixels = 14f;

    /// <summary>How much a small text may grow to reach <see cref="MinTextPixels"/>: enough for the top bar's smallest labels in a 500-pixel-tall window, little enough that the bar's layout still holds.</summary>
    public const float MaxTextGrowth = 1.5f;

    /// <summary>
    /// The size a text that stays readable is drawn at: its share of the canvas's scale, raised
    /// toward <see cref="MinTextPixels"/> in a short window, by at most <see cref="MaxTextGrowth"/>.
    /// </summary>
    public static float Size(float scaledSize) =>
        scaledSize >= MinTextPixels ? scaledSize : MathF.Min(MinTextPixels, scaledSize * MaxTextGrowth);
}
