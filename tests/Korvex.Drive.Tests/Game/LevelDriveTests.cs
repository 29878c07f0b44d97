using Korvex.Drive.Content;
using Korvex.Drive.Game;
using Korvex.Media.Input;
using Korvex.Vehicles;
using Korvex.Drive.Shared;
using Korvex.Drive.Data;

namespace Korvex.Drive.Tests.Game;

/// <summary>
/// Every level can be completed with the starter, and the first, a middle and the last level with
/// every other car: the test driver follows the level's route into the bay without touching an
/// obstacle. Before driving, the car stands a while at the start to show that the bay
/// is not reached without driving.
/// </summary>
public class LevelDriveTests
{
    private static readonly int[] LevelsForEveryCar = [0, 12, GameData.LevelCount - 1];

    public static TheoryData<int, int> Drives
    {
        get
        {
            var drives = new TheoryData<int, int>();
            for (int level = 0; level < GameData.LevelCount; level++) drives.Add(level, 0);
            for (int car = 1; car < GameData.SpCarCount; car++)
                foreach (int level in LevelsForEveryCar) drives.Add(level, car);
            return drives;
        }
    }

    [Theory]
    [MemberData(nameof(Drives))]
    public void The_level_is_completed_by_driving_into_the_bay_without_touching_anything(int level, int carNo)
    {
        using var f = new LevelFixture(level, carNo);
        f.Seconds(1f);
        Assert.False(f.Find("GoalReached") is not null, "the goal was reached without driving");

        Assert.True(GameData.TryLevel(f.Engine, level, out var definition, out var error), error);
        var car = GameData.SpCar(f.Engine, f.CarNo);
        var driver = new ParkingDriver(definition!.Route, new System.Numerics.Vector2(definition.Start.X, definition.Start.Z), car.WheelBase, car.Tuning.MaxSteerAngle);
        var complete = f.Panel(1);
        float limit = 60f;
        int frames = 0;
        while (!complete.Shown && frames++ * f.FrameTime < limit)
        {
            if (f.Find("LevelFailed") is not null)
                Assert.Fail($"touched {Touched(f)} at {f.Car.Position} on {driver.Where}");
            if (f.Find("GoalReached") is null) driver.Steer(f.KitCar, f.Input);
            f.Frames(1);
        }
        Assert.True(complete.Shown, $"not in the bay after {limit} s: the car is at {f.Car.Position}, on {driver.Where}");
        Assert.Equal((level + 1, 100), (f.Engine.Settings.ReadInt(StoredKeys.Lock), f.Engine.Settings.ReadInt(StoredKeys.TotalCoins)));
    }

    public static TheoryData<int, float, float> Escapes()
    {
        var data = new TheoryData<int, float, float>();
        for (int level = 0; level < GameData.LevelCount; level++) data.Add(level, -1f, 1f / 60);
        foreach (float frameTime in new[] { 1f / 30, 1f / 144 }) data.Add(0, -1f, frameTime);
        // Forward with full lock: round in a circle until the circle meets the edge or an obstacle.
        data.Add(0, 1f, 1f / 60);
        data.Add(GameData.LevelCount - 1, 1f, 1f / 60);
        return data;
    }

    /// <summary>
    /// However the car leaves the paved lot, it touches something first: reversing straight back
    /// from the start, or driving round on full lock, the level fails before the car is a metre
    /// past the lot's edge, and it never gets out onto the grass. The goal is taken out first, so
    /// a bay on the way (levels 12 and 15 lie behind the start) cannot end the drive in place of a failure.
    /// </summary>
    [Theory]
    [MemberData(nameof(Escapes))]
    public void The_car_cannot_leave_the_lot_without_failing_the_level(int level, float pedal, float frameTime)
    {
        using var f = new LevelFixture(level, frameTime: frameTime);
        Assert.True(GameData.TryLevel(f.Engine, level, out var definition, out var error), error);
        var lot = definition!.Lot;
        f.Engine.FindAll<gameCompleteScript>().Single().Node.Remove();
        f.Frames(1);
        Assert.Empty(f.Engine.FindAll<gameCompleteScript>());
        f.Input.SetAxisOverride(InputSystem.Vertical, pedal);
        if (pedal > 0f) f.Input.SetAxisOverride(InputSystem.Horizontal, 1f);
        float seconds = 0f;
        while (f.Find("LevelFailed") is null && seconds < 40f)
        {
            f.Frames(1);
            seconds += frameTime;
            var p = f.Car.Position;
            Assert.True(float.Abs(p.X - lot.X) < lot.Width / 2f + 1f && float.Abs(p.Z - lot.Z) < lot.Length / 2f + 1f, $"the car is off the lot at {p} after {seconds:0.0} s");
        }
        Assert.True(f.Find("LevelFailed") is not null, $"after {seconds:0.0} s the car is still driving, at {f.Car.Position}");
        f.Seconds(2.6f);
        Assert.Equal((true, false), (f.Panel(2).Shown, f.Panel(1).Shown));
    }

    private static string Touched(LevelFixture f) => string.Join(", ", f.Engine.FindAll<car_Collision>()
        .Where(c => c.Get<Korvex.Media.Rendering.ShapeView>()?.Color == Korvex.Media.Rendering.Colors.Red).Select(c => $"{c.Node.Name} at {c.Node.Position}"));
}
