using System.Collections.Concurrent;
using System.Numerics;
using Korvex.Drive.Vehicle;

namespace Korvex.Drive.Tests.Vehicle;

/// <summary>
/// Every player car must handle like a road car: scripted drives of the test-drive scene read back
/// from its trace, at several frame rates. Figures are ranges, so retuning stays free within them.
/// Manoeuvres start at a speed, not a time, found from the same car's launch at the same frame rate.
/// </summary>
public class HandlingTests
{
    private const string Throttle = "axis Vertical 1";
    private const float SlipLimit = 0.3f; // the cars' own, where smoke starts

    private static readonly string[] Cars = [ScriptedDrive.FirstCar, "Hatchback", "SportsCar", "Pickup"];

    /// <summary>Every car at 60 fps, and at 30 and 144 too.</summary>
    public static TheoryData<string, int> CarsAtEachRate()
    {
        var data = new TheoryData<string, int>();
        foreach (var car in Cars)
            foreach (int fps in new[] { 30, 60, 144 }) data.Add(car, fps);
        return data;
    }

    /// <summary>Every car at 60 fps; the first car at 30 and 144 too.</summary>
    public static TheoryData<string, int> CarsAtSixty()
    {
        var data = new TheoryData<string, int>();
        foreach (var car in Cars) data.Add(car, 60);
        data.Add(ScriptedDrive.FirstCar, 30);
        data.Add(ScriptedDrive.FirstCar, 144);
        return data;
    }

    private static readonly ConcurrentDictionary<(string, int), ScriptedDrive> Launches = new();

    /// <summary>Ten seconds of full throttle from rest, run once per car and frame rate.</summary>
    private static ScriptedDrive Launch(string car, int fps) =>
        Launches.GetOrAdd((car, fps), key => ScriptedDrive.Run(key.Item1, key.Item2, 10f, (0f, Throttle)));

    private static float WhenAt(string car, int fps, float mph) =>
        Launch(car, fps).TimeToMph(mph) ?? throw new Xunit.Sdk.XunitException($"{car} never reaches {mph} mph at {fps} fps");

    [Theory]
    [MemberData(nameof(CarsAtEachRate))]
    public void Full_throttle_reaches_sixty_in_four_to_eight_seconds_with_no_wheel_spinning_after_three(string car, int fps)
    {
        var drive = Launch(car, fps);
        Assert.InRange(drive.TimeToMph(60f) ?? float.NaN, 4f, 8f);
        Assert.InRange(drive.WorstSlipAfter(3f), 0f, SlipLimit);
        Assert.InRange(drive.CourseAt(7f), -2f, 2f);
    }

    // Steer held for 1 s from 50 mph under full throttle, then the wheel straightened.
    [Theory]
    [MemberData(nameof(CarsAtEachRate))]
    public void A_steer_of_a_fifth_is_a_modest_turn_and_the_car_settles_straight(string car, int fps) =>
        SteerAndStraighten(car, fps, 0.2f, 20f, 80f);

    [Theory]
    [MemberData(nameof(CarsAtSixty))]
    public void A_small_steer_either_way_is_a_small_turn_and_the_car_runs_straight_again(string car, int fps)
    {
        SteerAndStraighten(car, fps, 0.1f, 10f, 45f);
        SteerAndStraighten(car, fps, -0.2f, -80f, -20f);
    }

    private static void SteerAndStraighten(string car, int fps, float steer, float least, float most)
    {
        float at = WhenAt(car, fps, 50f);
        var drive = ScriptedDrive.Run(car, fps, at + 4f, (0f, Throttle), (at, $"axis Horizontal {steer}"), (at + 1f, "axis Horizontal 0"));
        float turned = drive.CourseAt(at + 2f) - drive.CourseAt(at);
        Assert.InRange(turned, least, most);
        // Two seconds after the steer: no wheel spinning or sliding, no more turning, and the body points where it goes.
        Assert.InRange(drive.WorstSlipAfter(at + 3f), 0f, SlipLimit);
        Assert.InRange(drive.CourseAt(at + 4f) - drive.CourseAt(at + 3f), -2f, 2f);
        Assert.InRange(drive.DriftAt(at + 4f), -3f, 3f);
        float pulling = drive.Rows[^1].Mph - drive.Rows[drive.IndexAt(at + 1f)].Mph;
        Assert.True(pulling > 3f, $"{car} should still be pulling after the steer, {pulling:F1} mph gained in 3 s");
    }

    [Theory]
    [MemberData(nameof(CarsAtSixty))]
    public void A_tap_of_full_lock_at_forty_changes_course_without_turning_the_car_round(string car, int fps)
    {
        float at = WhenAt(car, fps, 40f);
        var drive = ScriptedDrive.Run(car, fps, at + 3.7f, (0f, Throttle), (at, "axis Horizontal 1"), (at + 0.5f, "axis Horizontal 0"));
        Assert.InRange(drive.CourseAt(at + 1.7f) - drive.CourseAt(at), 5f, 60f);
        Assert.InRange(drive.CourseAt(at + 3.7f) - drive.CourseAt(at + 2.7f), -2f, 2f);
        Assert.InRange(drive.WorstSlipAfter(at + 2.2f), 0f, SlipLimit);
        Assert.InRange(drive.DriftAt(at + 3.7f), -3f, 3f);
    }

    [Theory]
    [MemberData(nameof(CarsAtEachRate))]
    public void Braking_from_sixty_stops_within_forty_five_metres(string car, int fps)
    {
        float at = WhenAt(car, fps, 60f);
        var drive = ScriptedDrive.Run(car, fps, at + 5f, (0f, Throttle), (at, "axis Vertical -1"));
        int start = drive.IndexAt(at + 0.02f);
        var from = drive.Rows[start];
        Assert.InRange(from.Mph, 58f, 63f);
        int stop = Enumerable.Range(start, drive.Rows.Count - start).First(i => drive.Rows[i].Mph < 0.5f);
        float metres = Vector3.Distance(from.Pos, drive.Rows[stop].Pos);
        // Scaled to exactly 60 mph.
        Assert.InRange(metres * (60f / from.Mph) * (60f / from.Mph), 30f, 45f);
        Assert.InRange(drive.CourseAt(drive.Rows[stop].T), -3f, 3f);
    }

    [Theory]
    [MemberData(nameof(CarsAtSixty))]
    public void A_handbrake_turn_slides_the_rear_round_and_smokes(string car, int fps)
    {
        float at = WhenAt(car, fps, 40f);
        var drive = ScriptedDrive.Run(car, fps, at + 4.5f, (0f, Throttle), (at, "axis Vertical 0"), (at, "axis Horizontal 0.6"),
            (at, "axis Jump 1"), (at + 0.7f, "axis Jump 0"), (at + 1f, "axis Horizontal 0"));
        Assert.True(drive.WorstSlipAfter(at, sideways: true) >= SlipLimit, "the rear should slide enough to smoke");
        // The body swings round; the path bends less, as the tyres alone turn it.
        Assert.InRange(drive.HeadingAt(at + 2.7f) - drive.HeadingAt(at), 90f, 270f);
        Assert.InRange(drive.CourseAt(at + 2.7f) - drive.CourseAt(at), 20f, 220f);
        // Once the slide has died out no wheel spins or slides on.
        Assert.InRange(drive.WorstSlipAfter(at + 4f), 0f, SlipLimit);
    }

    [Theory]
    [InlineData(CarDriveType.RearWheelDrive, 0, 1)]
    [InlineData(CarDriveType.FrontWheelDrive, 2, 3)]
    public void After_reversing_the_undriven_axle_is_released(CarDriveType drive, int undrivenA, int undrivenB)
    {
        using var f = new CarFixture();
        f.Controller.m_CarDriveType = drive;
        f.Controller.Move(0f, -1f, -1f, 0f);
        Assert.True(f.Wheel(undrivenA).MotorTorque < 0f, "reversing drives all four wheels");
        f.Frames(1);
        f.Controller.Move(0f, 1f, 0f, 0f);
        Assert.Equal(0f, f.Wheel(undrivenA).MotorTorque);
        Assert.Equal(0f, f.Wheel(undrivenB).MotorTorque);
    }
}
