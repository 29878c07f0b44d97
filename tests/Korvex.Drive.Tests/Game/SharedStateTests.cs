/*
 * Runs two car fixtures side by side in one process and switches between them, to show that static
 * fields written inside one engine's Enter scope stay with that engine. Choices are set first,
 * then both cars lay and release skid trails in turn, and only afterwards are the statics and
 * scene roots read back, so a leak in either direction has had time to show.
 */
using Korvex.Drive.Game;
using Korvex.Drive.Tests.Vehicle;
using Korvex.Drive.Vehicle;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Tests.Game;

/// <summary>The game's shared statics belong to the engine running, so engines in one process do not share them.</summary>
public class SharedStateTests
{
    [Fact]
    public void Two_engines_alternating_keep_their_own_choices_and_one_trail_parent_each()
    {
        using var host = new CarFixture();
        using var client = new CarFixture();
        using (host.Engine.Enter()) { store.CarNo = 3; GUIScript.LevelNo = 12; GUIScript.check = true; }
        using (client.Engine.Enter()) store.CarNo = 1;

        for (int round = 0; round < 3; round++)
        {
            foreach (var f in new[] { host, client })
            {
                // Rounds 0, 1 and 2 use wheels 0, 1 and 2, so each engine ends with three released
                // trails, the count asserted on the parent below.
                var wheel = f.Effects(round % 4);
                wheel.EmitTyreSmoke();
                f.Frames(2);
                wheel.EndSkidTrail();
                f.Frames(1);
            }
        }

        using (host.Engine.Enter()) Assert.Equal((3, 12, true), (store.CarNo, GUIScript.LevelNo, GUIScript.check));
        // The client scope set only CarNo, so 0 and false here are untouched defaults; 12 or true
        // would have come from the host.
        using (client.Engine.Enter()) Assert.Equal((1, 0, false), (store.CarNo, GUIScript.LevelNo, GUIScript.check));
        foreach (var f in new[] { host, client })
        {
            var parents = f.Engine.Roots.Where(r => r.Name == WheelEffects_Online.DetachedParentName).ToList();
            var parent = Assert.Single(parents);
            SceneNode? current;
            using (f.Engine.Enter()) current = WheelEffects_Online.skidTrailsDetachedParent;
            Assert.Same(parent, current);
            Assert.Equal(3, parent.Children.Count);
            Assert.All(parent.Children, t => Assert.Same(f.Engine, t.Engine));
        }
    }
}
