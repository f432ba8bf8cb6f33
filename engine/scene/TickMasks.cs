/*
 * Asks reflection which tick methods a component type overrides and caches the answer as a mask,
 * so overriding only OnFrame and OnLateFrame gives 4 | 8 = 12.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Plankfall.Engine;

internal static class TickMasks
{
    private static readonly Dictionary<Type, TickMask> cache = [];

    public static TickMask For([DynamicallyAccessedMembers(Component.ComponentMethods)] Type type)
    {
        // Held across lookup and fill, because a Dictionary must not be read while another thread
        // writes to it.
        lock (cache)
        {
            if (cache.TryGetValue(type, out var mask)) return mask;
            mask = TickMask.None;
            if (Overrides(type, nameof(Component.OnFirstFrame))) mask |= TickMask.FirstFrame;
            if (Overrides(type, nameof(Component.OnPhysicsTick))) mask |= TickMask.Physics;
            if (Overrides(type, nameof(Component.OnFrame))) mask |= TickMask.Frame;
            if (Overrides(type, nameof(Component.OnLateFrame))) mask |= TickMask.LateFrame;
            cache[type] = mask;
            return mask;
        }
    }

    private static bool Overrides([DynamicallyAccessedMembers(Component.ComponentMethods)] Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // GetMethod finds the most derived version, so an override inherited from a class between
        // this type and Component counts too.
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
