using System.Collections.Concurrent;
using System.Numerics;
using Korvex.Drive.Vehicle;
using Korvex.Drive.Data;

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

    /// <summary>Seconds from rest to 60 mph each car should take: a town hatchback, quick road cars, a heavy pickup.</summary>
    private static readonly Dictionary<string, (float Least, float Most)> ZeroToSixty = new()
    {
        [ScriptedDrive.FirstCar] = (4f, 5f),
        ["Hatchback"] = (8f, 10f),
        ["SportsCar"] = (4f, 5f),
        ["Pickup"] = (6.5f, 9f),
    };

    [Theory]
    [MemberData(nameof(CarsAtEachRate))]
    public void Full_throttle_reaches_sixty_in_the_cars_own_time_with_no_wheel_spinning_after_three(string car, int fps)
    {
        var drive = Launch(car, fps);
        var (least, most) = ZeroToSixty[car];
        Assert.InRange(drive.TimeToMph(60f) ?? float.NaN, least, most);
        Assert.InRange(drive.WorstSlipAfter(3f), 0f, SlipLimit);
        Assert.InRange(drive.CourseAt(7f), -2f, 2f);
    }

    // The air holds a fast car back: the gain falls with speed instead of running at one rate to the cap.
    [Theory]
    [InlineData(ScriptedDrive.FirstCar, 30)]
    [InlineData(ScriptedDrive.FirstCar, 60)]
    [InlineData(ScriptedDrive.FirstCar, 144)]
    [InlineData("SportsCar", 60)]
    public void From_100_to_140_mph_takes_at_least_twice_as_long_as_from_60_to_100(string car, int fps)
    {
        var drive = ScriptedDrive.Run(car, fps, 24f, (0f, Throttle));
        float sixty = drive.TimeToMph(60f) ?? float.NaN, hundred = drive.TimeToMph(100f) ?? float.NaN;
        float oneForty = drive.TimeToMph(140f) ?? float.NaN;
        Assert.True(oneForty - hundred >= 2f * (hundred - sixty), $"{car}: 60-100 in {hundred - sixty:F2} s, 100-140 in {oneForty - hundred:F2} s");
    }

    // Held 3 s at 30 mph with a light pedal: speed times the rate the path turns, over the last second.
    [Theory]
    [MemberData(nameof(CarsAtSixty))]
    public void Full_lock_holds_nearly_the_grip_of_half_lock(string car, int fps)
    {
        float at = WhenAt(car, fps, 30f);
        float CornerG(float steer)
        {
            var drive = ScriptedDrive.Run(car, fps, at + 3f, (0f, Throttle), (at, "axis Vertical 0.3"), (at, $"axis Horizontal {steer}"));
            float turned = (drive.CourseAt(at + 3f) - drive.CourseAt(at + 2f)) * (float.Pi / 180f);
            float mps = drive.Rows.Skip(drive.IndexAt(at + 2f)).Average(r => r.Mph) / 2.2369363f;
            return float.Abs(turned) * mps / 9.81f;
        }
        float half = CornerG(0.5f), full = CornerG(1f);
        Assert.InRange(half, 0.6f, 1.3f);
        Assert.True(full >= 0.8f * half, $"{car}: {full:F2} g at full lock against {half:F2} g at half lock");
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

    // A second of handbrake and full lock at 30 mph, the pedal off; then both let go.
    [Theory]
    [MemberData(nameof(CarsAtSixty))]
    public void A_handbrake_turn_slides_the_rear_round_and_stops_turning_once_let_go(string car, int fps)
    {
        float at = WhenAt(car, fps, 30f);
        var drive = ScriptedDrive.Run(car, fps, at + 5f, (0f, Throttle), (at, "axis Vertical 0"), (at, "axis Horizontal 1"),
            (at, "axis Jump 1"), (at + 1f, "axis Jump 0"), (at + 1f, "axis Horizontal 0"));
        Assert.True(drive.WorstSlipAfter(at, sideways: true) >= SlipLimit, "the rear should slide enough to smoke");
        float swung = drive.HeadingAt(at + 1f) - drive.HeadingAt(at);
        Assert.InRange(swung, 30f, 120f);
        // Let go, it turns on only as far as the slide carries it, then runs straight.
        Assert.InRange(drive.HeadingAt(at + 5f) - drive.HeadingAt(at + 1f), -10f, 60f);
        Assert.InRange(drive.HeadingAt(at + 5f) - drive.HeadingAt(at + 4f), -3f, 3f);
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
