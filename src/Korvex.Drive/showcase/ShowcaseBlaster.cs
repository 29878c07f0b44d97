/*
 * One endless routine, started with the component, waits out Delay and then refires a single
 * attached burst.
 */
using Korvex.Media.Effects;
using Korvex.Runtime.Scene;
using Korvex.Runtime.Timing;

namespace Korvex.Drive.Showcase;

/// <summary>Sets off the explosion now and then.</summary>
internal sealed class ShowcaseBlaster : Component
{
    public float Delay;

    protected override void OnBegin() => StartRoutine(Loop());

    private IEnumerable<Wait> Loop()
    {
        var burst = Node.Attach(new ExplosionBurst { Radius = 2.5f, Duration = 1.4f });
        yield return Wait.ForSeconds(Delay);
        while (true)
        {
            burst.Fire();
            // Same 1.4 as Duration above, so change the two together.
            yield return Wait.ForSeconds(1.4f);
        }
    }
}
