namespace Korvex.Drive.Tests.Vehicle;

/// <summary>
/// A car in the town rides up a kerb at a slant and back down to the road without being held by its
/// edge. The drive starts at the town's first start, beside the kerb of the park, and leaves the
/// road between two lamp posts, so nothing but the kerb is in the way.
/// </summary>
public class KerbDriveTests
{
    // Road height of the car's root, and what the pavement (15 cm up) adds under all four wheels.
    private const float RoadY = 0.17f, KerbHeight = 0.15f;

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void The_car_drives_up_a_kerb_and_off_it_again_without_losing_speed(int fps)
    {
        var drive = ScriptedDrive.RunInTown(fps, 5.5f,
            (0.3f, "axis Vertical 0.35"), (1f, "axis Horizontal 1"), (1.65f, "axis Horizontal 0"),
            (3.8f, "axis Horizontal -1"), (5.15f, "axis Horizontal 0"));

        var mounting = drive.Rows.Where(r => r.T is > 3.2f and < 4.6f).ToList();
        float highest = mounting.Max(r => r.Pos.Y);
        Assert.True(highest > RoadY + KerbHeight / 3f, $"the car never got onto the kerb: highest {highest:0.00} m");
        Assert.True(mounting.Max(r => r.Pos.X) > -30.5f, "the drive did not cross the kerb's edge at x = -30");

        // Onto the kerb and off it the car keeps gathering speed: nothing catches the body or a wheel.
        var over = drive.Rows.Where(r => r.T is > 3.2f and < 5.4f).ToList();
        for (int i = 1; i < over.Count; i++)
            Assert.True(over[i].Mph > over[i - 1].Mph - 0.5f, $"the car was held at {over[i].T:0.00} s: {over[i - 1].Mph:0.0} to {over[i].Mph:0.0} mph at {over[i].Pos}");

        var end = drive.Rows[^1];
        Assert.True(end.Pos.Y < RoadY + 0.03f && end.Pos.X < -31f, $"the car is not back on the road: {end.Pos}");
        Assert.InRange(end.Mph, 13f, 25f);
    }
}
