using Korvex.Runtime.Scene;

namespace Korvex.Drive.Tests.Multiplayer;

/// <summary>A component that fails in every step it is given: one broken part of a running game.</summary>
internal sealed class FailingPart : Component
{
    public int Frames;

    protected override void OnPhysicsStep() => throw new InvalidOperationException("broken in the physics step");

    protected override void OnFrame()
    {
        Frames++;
        throw new InvalidOperationException("broken in the frame");
    }
}
