using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>The game's colours, in one place so screens agree.</summary>
internal static class Palette
{
    public static readonly ColorRgba Night = ColorRgba.ParseHtml("#101A2C");
    /// <summary>
    /// HudArt paints the holes of the shop bag in this colour to pass for the face behind it, so
    /// the two must change together.
    /// </summary>
    public static readonly ColorRgba Dusk = ColorRgba.ParseHtml("#3B4F7A");
    public static readonly ColorRgba Shaft = ColorRgba.ParseHtml("#1A2740");
    public static readonly ColorRgba Cream = ColorRgba.ParseHtml("#FFF4E0");
    public static readonly ColorRgba Gold = ColorRgba.ParseHtml("#FFC93C");
    public static readonly ColorRgba GoldShade = ColorRgba.ParseHtml("#C48A1C");
    public static readonly ColorRgba DuskShade = ColorRgba.ParseHtml("#27375A");
    public static readonly ColorRgba Panel = ColorRgba.ParseHtml("#1F2E4D");
    public static readonly ColorRgba PanelRim = ColorRgba.ParseHtml("#4C659C");
    public static readonly ColorRgba Coral = ColorRgba.ParseHtml("#F0634F");

    /// <summary>What is chosen (the ball in use): apart from the gold and cream of the keyboard's focus ring.</summary>
    public static readonly ColorRgba Mint = ColorRgba.ParseHtml("#5FD39A");
}
