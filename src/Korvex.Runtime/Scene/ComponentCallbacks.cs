/*
 * Looks up a component type's step methods by reflection and caches the answer; the Component
 * constructor fetches it, and ComponentLifecycle uses the flags to choose which step lists a
 * component joins.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Korvex.Runtime.Scene;

/// <summary>Which per-step callbacks a component type overrides, found once per type.</summary>
internal sealed class ComponentCallbacks
{
    private static readonly ConcurrentDictionary<Type, ComponentCallbacks> Cache = new();

    public bool Frame { get; private init; }
    public bool PhysicsStep { get; private init; }
    public bool AfterFrame { get; private init; }

    public bool AnyStep => Frame || PhysicsStep || AfterFrame;

    public static ComponentCallbacks For(Type type) => Cache.GetOrAdd(type, static t => new ComponentCallbacks
    {
        Frame = Overrides(t, "OnFrame"),
        PhysicsStep = Overrides(t, "OnPhysicsStep"),
        AfterFrame = Overrides(t, "OnAfterFrame"),
    });

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // A method that hides the callback with "new" is its own base definition, so it does not
        // count; an override inherited from an intermediate class does.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
