namespace Plankfall.Engine;

/// <summary>A component with a colour that an animation clip's colour track drives.</summary>
internal interface ITinted
{
    ColorRgba Color { get; set; }
}
