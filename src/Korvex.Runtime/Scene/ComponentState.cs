namespace Korvex.Runtime.Scene;

/// <summary>Where a component is in its life; <see cref="Component.Enabled"/> is kept apart.</summary>
/// <remarks>
/// Legal moves: New → Created | Removed; Created → Starting | Removed; Starting → Running | Created;
/// Running → Stopped; Stopped → Running | Removed. Anything else is a bug in the engine and throws.
/// </remarks>
public enum ComponentState
{
    /// <summary>Attached, not created yet: its node is detached, hidden or still being built.</summary>
    New,

    /// <summary><c>OnCreated</c> has run; not active (or activated and deactivated again before it began).</summary>
    Created,

    /// <summary>Active, waiting for <c>OnBegin</c> before its first step.</summary>
    Starting,

    /// <summary>Active and begun: its step callbacks run.</summary>
    Running,

    /// <summary>Begun, then deactivated; it runs again without a second <c>OnBegin</c>.</summary>
    Stopped,

    /// <summary>Removed with its node or on its own; nothing of it runs again.</summary>
    Removed,
}
