using Korvex.Runtime.Scene;
using Korvex.Runtime.Timing;

namespace Korvex.Drive.Vehicle;

/// <summary>Removes a skid trail a while after it has been left on the road.</summary>
public sealed class SkidTrail_Online : Component
{
    public float m_PersistTime;

    protected override void OnBegin() => StartRoutine(Persist());

    private IEnumerable<Wait> Persist()
    {
        while (true)
        {
            yield return Wait.Frame;
            // Detached trails hang directly under a root object; attached ones under a wheel of a car.
            if (Node.Parent is { Parent: null }) Node.Remove(m_PersistTime);
        }
    }
}
