/*
 * Compares the bodies that SpCarLooks generates with the physical data of the cars they cover,
 * then drives those cars to see that looks and physics agree. The first two tests work on data
 * alone: wheel positions and outer size against the car record, then names, paints and roof
 * heights against the other cars. The last two run a LevelFixture, which steps the engine and
 * accepts axis overrides, to check the resting position, the visible steering and the lamps. Their
 * order of inputs matters, since each phase starts from the speed the previous one left.
 */
using System.Numerics;
using Korvex.Drive.Content;
using Korvex.Drive.Content.Templates;
using Korvex.Drive.Tests.Game;
using Korvex.Drive.Vehicle.Looks;
using Korvex.Media.Rendering;
using Korvex.Runtime;
using Korvex.Runtime.Logging;
using Korvex.Drive.Data.Looks;
using Korvex.Drive.Data;

namespace Korvex.Drive.Tests.Looks;

/// <summary>The single-player cars' generated bodies: each its own, fitted to the car that drives under it.</summary>
public class SpCarBodyTests
{
    private static readonly Logger Quiet = new() { WriteToStandardError = false };

    /// <summary>
    /// One case per index from 0 to SpCarCount - 1, so a car added to the count is tested without a
    /// change here.
    /// </summary>
    public static TheoryData<int> Cars => new(Enumerable.Range(0, GameData.SpCarCount));

    [Theory]
    [MemberData(nameof(Cars))]
    public void The_body_has_its_wheels_where_the_car_drives_on_them_and_the_size_of_its_collision_box(int index)
    {
        using var engine = new Engine(new EngineOptions { Log = Quiet });
        var car = GameData.SpCar(engine, index);
        var body = SpCarLooks.Body(car, Quiet);
        Assert.NotNull(body);
        var w = body.Wheels;
        // The car record holds the full track and the body half of it: a HalfTrack of 0.75 must
        // match a Track of 1.5.
        Assert.Equal(car.Track, 2f * w.HalfTrack, 0.01f);
        Assert.Equal(car.WheelBase, w.FrontZ - w.RearZ, 0.01f);
        // The axles lie equally far before and behind the body's origin, so the two Z values
        // cancel out.
        Assert.Equal(0f, w.FrontZ + w.RearZ, 0.01f);
        Assert.Equal(car.Tuning.FrontWheels.Radius, w.Radius, 0.005f);
        Assert.Equal(car.Tuning.RearWheels.Radius, w.Radius, 0.005f);
        float length = body.Profile.Max(p => p[0]) - body.Profile.Min(p => p[0]);
        // Plan points hold the distance from the middle line to one side, hence the doubling;
        // profile points already span the full length.
        float width = 2f * body.Plan.Max(p => p[1]);
        Assert.Equal(car.Size.Z, length, 0.08f);
        Assert.Equal(car.Size.X, width, 0.03f);
        Assert.True(w.HalfTrack + w.Width / 2f < width / 2f, "the tyres stay inside the body");
    }

    [Fact]
    public void Every_car_looks_its_own_and_unlike_the_network_and_traffic_cars()
    {
        using var engine = new Engine(new EngineOptions { Log = Quiet });
        var ours = Enumerable.Range(0, GameData.SpCarCount).Select(i => SpCarLooks.Body(GameData.SpCar(engine, i), Quiet)!).ToList();
        var others = CarBodyReader.ReadAll(CarBodyReader.Folder, Quiet);
        Assert.NotEmpty(others);
        // Lower case keeps two spellings of the same paint from passing as different ones.
        var paints = ours.Concat(others).Select(b => b.Paint.ToLowerInvariant()).ToList();
        Assert.Equal(paints.Count, paints.Distinct().Count());
        Assert.DoesNotContain(ours, b => others.Any(o => o.Name == b.Name));
        // Roof heights tell the shapes apart at a glance: no two of ours within 4 cm.
        var roofs = ours.Select(b => b.Cabin.Profile.Max(p => p[1])).Order().ToArray();
        // After sorting, neighbours have the smallest gaps, so comparing each roof with the next
        // one covers every pair.
        Assert.All(roofs.Zip(roofs.Skip(1)), pair => Assert.True(pair.Second - pair.First > 0.04f, $"roofs {string.Join(", ", roofs)}"));
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void Resting_on_its_springs_the_car_stands_in_its_body_with_the_wheels_in_the_arches(int index)
    {
        using var f = new LevelFixture(car: index);
        // Gives the springs time to settle, because the height and wheel positions below are those
        // of a car at rest.
        f.Seconds(1.5f);
        var car = f.Car;
        var look = car.FindChild("Look")!;
        var body = SpCarLooks.Body(GameData.SpCar(f.Engine, index), Quiet)!;
        Assert.Equal(SpCarLooks.RideHeight, car.Position.Y, 0.015f);
        var w = body.Wheels;
        // Listed in the order of WheelModels: front left, front right, rear left, rear right. A
        // height of one radius puts the wheel's bottom at zero in the body's space.
        var arches = new[] { new Vector3(-w.HalfTrack, w.Radius, w.FrontZ), new(w.HalfTrack, w.Radius, w.FrontZ), new(-w.HalfTrack, w.Radius, w.RearZ), new(w.HalfTrack, w.Radius, w.RearZ) };
        for (int i = 0; i < 4; i++)
        {
            var wheel = f.KitCar.WheelModels[i].Position;
            Assert.True(Vector3.Distance(look.ToWorldPoint(arches[i]), wheel) < 0.03f, $"wheel {i} at {wheel}, its arch at {look.ToWorldPoint(arches[i])}");
        }
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(144f)]
    public void The_front_wheels_show_the_steering_and_the_lamps_show_braking_and_reversing(float fps)
    {
        // Level 12 leaves room to reverse: its lot runs on 21 m behind the start before the wall round it.
        using var f = new LevelFixture(level: 11, car: 4, frameTime: 1f / fps);
        var kit = f.KitCar;
        // Lit and Dark each need all lamps to agree, so a half-lit set satisfies neither.
        bool Lit(ShapeView[] lamps) => lamps.All(l => l.Visible);
        bool Dark(ShapeView[] lamps) => lamps.All(l => !l.Visible);
        float Yaw(int wheel)
        {
            // The axle, not the forward direction, which the wheel's spin turns over.
            var axle = System.Numerics.Vector3.Transform(kit.WheelModels[wheel].Right, System.Numerics.Quaternion.Inverse(f.Car.Rotation));
            // Undoing the car's rotation leaves only the wheel's own. A wheel yawed by 15 degrees
            // has its axle at about (0.966, 0, -0.259), and Atan2(0.259, 0.966) gives 15 back.
            return float.Atan2(-axle.Z, axle.X) * 180f / float.Pi;
        }
        f.Seconds(0.5f);
        f.Input.SetAxisOverride("Vertical", 1f);
        f.Input.SetAxisOverride("Horizontal", 1f);
        f.Seconds(0.8f);
        Assert.True(kit.SteerAngle > 10f, $"steer {kit.SteerAngle}");
        Assert.Equal(kit.SteerAngle, Yaw(0), 1f);
        Assert.Equal(kit.SteerAngle, Yaw(1), 1f);
        // The rear wheels must stay straight while both front wheels follow the steering angle.
        Assert.Equal(0f, Yaw(2), 1f);
        Assert.True(Dark(kit.BrakeLights) && Dark(kit.ReverseLights), "no lamps while driving on");

        f.Input.SetAxisOverride("Horizontal", 0f);
        f.Input.SetAxisOverride("Vertical", -1f);
        // Only two frames, so the car is still rolling forward and the negative axis means
        // braking.
        f.Frames(2);
        Assert.True(kit.ForwardSpeed > 0.5f && Lit(kit.BrakeLights) && Dark(kit.ReverseLights), "brake lamps while braking");
        // The same input is held until the car has stopped and rolls backward, where it must light
        // the reversing lamps instead.
        f.Seconds(2.5f);
        Assert.True(kit.ForwardSpeed < -0.5f && Dark(kit.BrakeLights) && Lit(kit.ReverseLights), $"reverse lamps while reversing at {kit.ForwardSpeed}");
    }
}
