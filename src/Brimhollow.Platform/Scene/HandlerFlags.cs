/*
 * Finds by reflection which loop handlers a component type overrides and caches the result per
 * type, so Scene lists a component only for the passes it needs.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Brimhollow.Platform;

/// <summary>Which per-frame handlers a component type overrides, so the loop skips the rest.</summary>
[Flags]
internal enum HandlerFlags
{
    None = 0,
    Frame = 1,
    PhysicsStep = 2,
    LateFrame = 4,
}

internal static class HandlerScan
{
    private static readonly ConcurrentDictionary<Type, HandlerFlags> Cache = new();

    public static HandlerFlags For(Type t) => Cache.GetOrAdd(t, Scan);

    private static HandlerFlags Scan(Type t)
    {
        var f = HandlerFlags.None;
        // Overriding OnFrame and OnLateFrame, for example, gives 1 | 4 = 5.
        if (Overrides(t, nameof(Component.OnFrame))) f |= HandlerFlags.Frame;
        if (Overrides(t, nameof(Component.OnPhysicsStep))) f |= HandlerFlags.PhysicsStep;
        if (Overrides(t, nameof(Component.OnLateFrame))) f |= HandlerFlags.LateFrame;
        return f;
    }

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // An override inherited from an intermediate base class counts; a method that hides the
        // handler with "new" does not, since its base definition is itself.
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
