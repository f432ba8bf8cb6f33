using System.Reflection;

namespace Plankfall.Engine;

/// <summary>Which ticks a component type overrides, found once per type.</summary>
[Flags]
internal enum TickMask : byte
{
    None = 0,
    FirstFrame = 1,
    Physics = 2,
    Frame = 4,
    LateFrame = 8,
}
