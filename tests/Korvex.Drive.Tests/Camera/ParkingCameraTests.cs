using System.Numerics;
using Korvex.Drive.Camera;
using Korvex.Runtime;
using Korvex.Runtime.Logging;

namespace Korvex.Drive.Tests.Camera;

public class ParkingCameraTests
{
    /// <summary>Drives its node along +Z in physics steps, as the simulation moves a car.</summary>
    private sealed class StepMover : Korvex.Runtime.Scene.Component
    {
        protected override void OnPhysicsStep() => Node.Position += new Vector3(0f, 0f, 15f * Clock.Delta);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void The_level_camera_stands_behind_the_car_as_drawn_in_every_frame(int fps)
    {
        using var engine = new Engine(new EngineOptions { Log = new Logger { WriteToStandardError = false } });
        engine.Scenes.Register("Test", _ => { });
        engine.Start();
        var car = engine.Create("Car", new Vector3(0f, 0.5f, 0f));
        car.Attach(new StepMover());
        var cam = engine.Create("Cam", new Vector3(0f, 6f, -9f));
        // Damping past one whole frame: the camera lands on its place in each frame, so any lag is the target's.
        cam.Attach(new ParkingCamera { cars = { car }, distance = 9f, height = 5.5f, damping = 1000f });
        bool between = false;
        for (int i = 0; i < 2 * fps; i++)
        {
            engine.RunFrame(1f / fps);
            var drawn = car.DrawnPosition;
            between |= float.Abs(drawn.Z - car.Position.Z) > 0.01f;
            Assert.Equal(-9f, cam.Position.Z - drawn.Z, 3);
            Assert.Equal(6f, cam.Position.Y, 3);
        }
        // Frames that fall between steps, where the pose the steps left is ahead of the drawn one.
        Assert.True(between, "the car was never drawn between two steps");
    }
}
