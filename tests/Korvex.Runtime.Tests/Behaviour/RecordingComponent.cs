/*
 * A component that does nothing but log its lifecycle callbacks, so that tests can compare their
 * order with an expected list.
 */
using Korvex.Runtime.Scene;

namespace Korvex.Runtime.Tests.Behaviour;

/// <summary>Writes every callback it receives into a shared journal.</summary>
internal sealed class RecordingComponent : Component
{
    /// <summary>
    /// Supplied by the test, which keeps the list and may clear it between phases.
    /// </summary>
    public required List<string> Journal { get; init; }
    public string Tag { get; init; } = "c";

    /// <summary>
    /// Entries look like "c.frame"; the tests compare these strings exactly, so changing the format
    /// breaks them.
    /// </summary>
    private void Note(string what) => Journal.Add($"{Tag}.{what}");

    protected override void OnCreated() => Note("created");
    protected override void OnActivated() => Note("activated");
    protected override void OnDeactivated() => Note("deactivated");
    protected override void OnBegin() => Note("begin");
    protected override void OnPhysicsStep() => Note("physics");
    protected override void OnFrame() => Note("frame");
    protected override void OnAfterFrame() => Note("after");
    protected override void OnRemoved() => Note("removed");

    public void Ping() => Note("ping");
}
