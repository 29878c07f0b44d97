/*
 * Resolves a name to a void, parameterless instance method, which Scheduler.CallLater binds to an
 * Action.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Korvex.Runtime.Timing;

/// <summary>Finds parameterless instance methods by name once per type, for delayed calls.</summary>
internal static class MethodLookup
{
    /// <summary>
    /// Misses are stored as null too.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Cache = new();

    public static MethodInfo? Find(Type type, string name) => Cache.GetOrAdd((type, name), static key =>
    {
        // Reflection hides a base type's private methods from a derived type, so each level is
        // searched itself, most derived first.
        for (var t = key.Item1; t is not null; t = t.BaseType)
        {
            var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null && m.ReturnType == typeof(void)) return m;
        }
        return null;
    });
}
