using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>The game's colours, in one place so screens agree.</summary>
internal static class Palette
{
    public static readonly ColorRgba Night = ColorRgba.ParseHtml("#101A2C");
    public static readonly ColorRgba Dusk = ColorRgba.ParseHtml("#3B4F7A");
    public static readonly ColorRgba Shaft = ColorRgba.ParseHtml("#1A2740");
    public static readonly ColorRgba Cream = ColorRgba.ParseHtml("#FFF4E0");
    public static readonly ColorRgba Gold = ColorRgba.ParseHtml("#FFC93C");
}
