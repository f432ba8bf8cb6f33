namespace Plankfall.Engine;

/// <summary>Which of an object's values a clip drives.</summary>
[Flags]
internal enum AnimatedValues
{
    None = 0,
    Scale = 1,
    Rotation = 2,
    Color = 4,
}
