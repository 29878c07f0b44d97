using System.Numerics;
using Korvex.Physics.Tests.Fixtures;

namespace Korvex.Physics.Tests.Behaviour;

/// <summary>The simulation's bodies and cars are drawn between steps, however the frames fall against the 50 Hz step.</summary>
public sealed class DrawnBodyTests
{
    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(144f)]
    public void A_car_driving_is_drawn_further_on_in_every_frame(float fps)
    {
        using var scene = new PhysicsScene(frameTime: 1f / fps);
        var car = TestCar.Spawn(scene.Engine, new Vector3(0f, TestCar.RideHeight, 0f));
        car.Drive(0.6f);
        scene.RunSeconds(2f);
        var node = car.Node;
        var last = node.DrawnPosition;
        float previous = 0f;
        for (int i = 0; i < (int)fps; i++)
        {
            scene.Run(1);
            var drawn = node.DrawnPosition;
            float moved = Vector3.Distance(drawn, last);
            Assert.True(moved > 0f, $"frame {i} drew the moving car where the one before did");
            // Speeding up slowly: each frame's travel is close to the last one's (no 2:1 beat against the step).
            if (i > 0) Assert.InRange(moved / previous, 0.85f, 1.18f);
            previous = moved;
            // The pose logic reads is the step's, never behind the drawing by more than a step's travel.
            Assert.True(Vector3.Distance(node.Position, drawn) <= car.Body.Velocity.Length() * PhysicsScene.Step * 1.5f + 1e-3f);
            last = drawn;
        }
    }
}
