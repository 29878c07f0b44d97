using System.Numerics;
using Korvex.Drive.Camera;
using Korvex.Drive.Content.Templates;
using Korvex.Drive.Content.Town;
using Korvex.Drive.Multiplayer;
using Korvex.Drive.Tests.Traffic;
using Korvex.Media.Input;
using Korvex.Media.Rendering;
using Korvex.Media.Ui;
using Korvex.Net.Testing;
using Korvex.Physics;
using Korvex.Runtime;
using Korvex.Runtime.Maths;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Tests.Camera;

/// <summary>
/// The network game's cameras on the real town with its traffic, hosted in memory: a bus passes
/// the car at its start, the car is shoved nose to tail between a bus and a van, crashes into a
/// wall at speed, looks round in free look with another player's car beside it, backs out, drives
/// on and blows up while a bus drives through the death camera's spot, and a new car comes. In
/// every frame the camera keeps clear of every collider, the car's own body included, stays out of
/// the trees' crowns (drawn, but only their trunks are solid), and no name plate covers the view.
/// </summary>
public class TownCameraClearanceTests
{
    private const float Least = 0.3f;

    /// <summary>A bus-sized box moved across the road by its velocity, as a passing bus pushes through.</summary>
    private static SceneNode Bus(Engine engine, Vector3 at, Vector3 velocity)
    {
        var bus = engine.Create("PassingBus", at);
        bus.Rotation = Rotations.Facing(velocity, Axes.Up);
        bus.Attach(new ColliderBox { Size = new Vector3(2.5f, 3.1f, 10f), Center = new Vector3(0f, 1.55f, 0f) });
        var body = bus.Attach(new Body { Mass = 9000f, Mode = BodyMode.Driven });
        body.Velocity = velocity;
        return bus;
    }

    /// <summary>A standing box (a parked bus or van) along <paramref name="ahead"/>, its middle at <paramref name="at"/>'s height over the road.</summary>
    private static SceneNode Standing(Engine engine, string name, Vector3 at, Vector3 ahead, Vector3 size)
    {
        var node = engine.Create(name, at);
        node.Rotation = Rotations.Facing(ahead, Axes.Up);
        node.Attach(new ColliderBox { Size = size, Center = new Vector3(0f, size.Y / 2f, 0f) });
        node.Attach(new Body { Mass = 9000f, Mode = BodyMode.Driven });
        return node;
    }

    /// <summary>The share of the view's height the largest name plate drawn now fills (a plate faded to nothing is not drawn), and how near the nearest plate is.</summary>
    private static (float Share, float Nearest) Plates(Engine engine, SceneNode camera)
    {
        float share = 0f, nearest = float.MaxValue;
        float fov = camera.Get<CameraView>()!.FieldOfView;
        foreach (var plate in engine.FindAll<WorldLabel>())
        {
            if (!plate.IsActive || plate.Text.Length == 0) continue;
            float distance = Vector3.Distance(plate.Node.DrawnPosition, camera.Position);
            nearest = float.Min(nearest, distance);
            if (plate.Visibility(distance, fov) <= 0f) continue;
            share = float.Max(share, plate.Height / (2f * distance * float.Tan(fov * float.Pi / 360f)));
        }
        return (share, nearest);
    }

    /// <summary>The crowns the town draws, found from its trees' trunks rather than from anything the camera sees.</summary>
    private static (Vector3 Centre, float Radius)[] Crowns(Engine engine) =>
        engine.FindAll<ColliderBox>().Where(b => b.Node.Name == "Tree")
            .Select(b => b.Node.Position - Axes.Up * 1.5f)
            .Select(foot => Props.Crown(foot, TownBuilder.TreeScale(new Vector2(foot.X, foot.Z)))).ToArray();

    /// <summary>How far the camera is outside the nearest crown's surface (less than 0 inside it).</summary>
    private static float OutOfCrowns((Vector3 Centre, float Radius)[] crowns, Vector3 camera) =>
        crowns.Length == 0 ? float.MaxValue : crowns.Min(c => Vector3.Distance(camera, c.Centre) - c.Radius);

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Driving_along_the_verge_past_a_tree_the_chase_camera_stays_out_of_its_crown(int fps)
    {
        using var host = TownPeer.Host(new MemoryNetwork(), seed: 3);
        float dt = 1f / fps;
        var input = host.Engine.GetSystem<InputSystem>()!;
        var camera = host.Engine.Find("SceneCamera")!;
        for (int i = 0; i < 5 * fps && host.Own is null; i++) host.Engine.RunFrame(dt);
        var own = host.Own;
        Assert.NotNull(own);
        // The car can come before the first physics step has put the town's colliders in.
        for (int i = 0; i < fps / 2; i++) host.Engine.RunFrame(dt);
        var crowns = Crowns(host.Engine);
        Assert.True(crowns.Length > 20, $"{crowns.Length} trees in the town");

        // The verge tree by the north-east corner start, right behind the car and a little to the
        // side of it, so the low line to the chase spot passes its trunk and goes into the crown.
        var tree = new Vector3(81.12f, 0f, 111.66f);
        var ahead = Vector3.Normalize(new Vector3(17f, 0f, -13.9f));
        var side = Vector3.Cross(Axes.Up, ahead);
        var car = own.Node;
        car.Position = tree + ahead * 6.8f + side * 1.2f + Axes.Up * 0.6f;
        car.Rotation = Rotations.Facing(ahead, Axes.Up);
        own.Vehicle_Body!.Velocity = Vector3.Zero;
        float closest = float.MaxValue;
        input.SetAxisOverride(InputSystem.Vertical, 0.3f);
        for (int i = 0; i < 3 * fps; i++)
        {
            host.Engine.RunFrame(dt);
            float outside = OutOfCrowns(crowns, camera.Position);
            closest = float.Min(closest, outside);
            Assert.True(outside >= CameraClearance.Radius - 0.05f, $"frame {i}: the camera is {outside:F2} m from a crown at {camera.Position}, the car at {car.Position}");
        }
        Assert.True(closest < 1.5f, $"the camera came no nearer a crown than {closest:F2} m");
        Assert.True(Vector3.Distance(car.Position, tree) > 8f, "the car drove on, under no crown it hit");
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Waiting_for_its_car_the_scene_camera_keeps_clear_of_a_bus_driving_through_its_spot(int fps)
    {
        // The scene without a game: no car of this peer's comes to place the camera.
        using var peer = new TownPeer(new MemoryNetwork(), seed: 3);
        float dt = 1f / fps;
        var world = PhysicsWorld.Of(peer.Engine)!;
        var camera = peer.Engine.Find("SceneCamera")!;
        peer.Engine.RunFrame(dt);
        var spot = camera.Position;
        var look = camera.Forward;
        Assert.True(world.Clearance(spot, 2f) >= CameraClearance.Radius, $"the camera starts {world.Clearance(spot, 2f):F2} m from a collider");

        var across = Vector3.Normalize(Vector3.Cross(Axes.Up, look with { Y = 0f }));
        Bus(peer.Engine, spot - new Vector3(0f, 2.5f, 0f) - across * 16f, across * 9f);
        float farthest = 0f;
        for (int i = 0; i < 4 * fps; i++)
        {
            peer.Engine.RunFrame(dt);
            float room = world.Clearance(camera.Position, 2f);
            Assert.True(room >= Least, $"frame {i}: the camera is {room:F2} m from a collider at {camera.Position}");
            farthest = float.Max(farthest, Vector3.Distance(camera.Position, spot));
        }
        Assert.True(farthest > 1f, "the bus never came through the camera's spot");
        Assert.True(Vector3.Distance(camera.Position, spot) < 1e-3f, $"back {Vector3.Distance(camera.Position, spot):F2} m off its spot");
        Assert.True(Vector3.Dot(camera.Forward, look) > 0.999f, "it still looks along the start");
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Through_a_bus_passing_the_start_a_crash_into_a_wall_and_driving_on_the_camera_is_outside_every_collider_in_every_frame(int fps)
    {
        using var host = TownPeer.Host(new MemoryNetwork(), seed: 3);
        float dt = 1f / fps;
        var world = PhysicsWorld.Of(host.Engine)!;
        var input = host.Engine.GetSystem<InputSystem>()!;
        var camera = host.Engine.Find("SceneCamera")!;
        float least = float.MaxValue, largestPlate = 0f, nearestPlate = float.MaxValue;
        int checkedFrames = 0;
        var crowns = Crowns(host.Engine);
        void Check(string when)
        {
            float outside = OutOfCrowns(crowns, camera.Position);
            Assert.True(outside >= 0f, $"{when}: the camera is {-outside:F2} m inside a tree's crown at {camera.Position}");
            float room = world.Clearance(camera.Position, 2f);
            least = float.Min(least, room);
            checkedFrames++;
            Assert.True(room >= Least, $"{when}: the camera is {room:F2} m from a collider at {camera.Position}");
            var (share, nearest) = Plates(host.Engine, camera);
            (largestPlate, nearestPlate) = (float.Max(largestPlate, share), float.Min(nearestPlate, nearest));
            Assert.True(share <= 0.15f, $"{when}: a name plate fills {share:P0} of the view's height");
        }

        for (int i = 0; i < 5 * fps && host.Own is null; i++)
        {
            host.Engine.RunFrame(dt);
            Check($"waiting, frame {i}");
        }
        var own = host.Own;
        Assert.NotNull(own);
        Assert.True(host.Traffic.Count >= 40, "the town's traffic is out");
        var car = own.Node;
        var local = own.Client_Local!;
        var body = own.Vehicle_Body!;
        own.PlayerNamePlate!.Text = "Hana";

        // Set while the camera must also have found a view of the car rather than sit on its roof.
        bool wantView = false;
        int raisedFrames = 0;
        void Frames(float seconds, float throttle = 0f, float steer = 0f)
        {
            input.SetAxisOverride(InputSystem.Vertical, throttle);
            input.SetAxisOverride(InputSystem.Horizontal, steer);
            for (int i = 0; i < (int)float.Round(seconds * fps); i++)
            {
                host.Engine.RunFrame(dt);
                Check($"frame {i}, stance {local.CameraStance}, the car at {car.Position}");
                if (!wantView) continue;
                var roof = local.CameraAnchor!.DrawnPosition;
                float back = Vector3.Distance(camera.Position, roof);
                Assert.True(back >= CameraClearance.ShortReach, $"frame {i}: the camera sits {back:F2} m from the roof");
                Assert.True(Vector3.Dot(camera.Forward, Vector3.Normalize(roof - camera.Position)) > 0.8f, $"frame {i}: the car is out of view");
                if (camera.Position.Y > local.CameraPoint!.DrawnPosition.Y + 0.5f) raisedFrames++;
            }
        }

        Frames(0.5f);
        // A bus drives across the road right through the spot behind the car where the camera is.
        var spot = camera.Position;
        var across = Vector3.Normalize(Vector3.Cross(Axes.Up, car.Forward));
        Bus(host.Engine, new Vector3(spot.X, car.Position.Y - 0.3f, spot.Z) - across * 16f, across * 9f);
        Frames(3.6f);

        // Nose to tail: shoved against a standing bus with a van stopped right behind the boot.
        var flat = Vector3.Normalize(car.Forward with { Y = 0f });
        var outline = car.FindChild("BodyCollider")!;
        float nose = outline.LocalPosition.Z + outline.Get<ColliderBox>()!.Size.Z / 2f, tail = outline.Get<ColliderBox>()!.Size.Z / 2f - outline.LocalPosition.Z;
        var road = car.Position with { Y = car.Position.Y - 0.15f };
        var busAhead = Standing(host.Engine, "StandingBus", road + flat * (nose + 0.3f + 5f), flat, new Vector3(2.5f, 3.1f, 10f));
        var vanBehind = Standing(host.Engine, "StoppedVan", road - flat * (tail + 0.3f + 2f), flat, new Vector3(2f, 2.5f, 4f));
        Frames(0.5f, throttle: 0.5f);
        wantView = true;
        Frames(2f, throttle: 0.5f);
        wantView = false;
        Assert.True(raisedFrames > fps, $"the camera looked from higher over the roof in {raisedFrames} frames");
        // Once they have gone it glides back down behind the car, never jumping, and lands on its spot.
        busAhead.Remove();
        vanBehind.Remove();
        var offset = camera.Position - car.DrawnPosition;
        float biggestStep = 0f;
        for (int i = 0; i < (int)(1.5f * fps); i++)
        {
            Frames(1f / fps);
            var now = camera.Position - car.DrawnPosition;
            biggestStep = float.Max(biggestStep, Vector3.Distance(now, offset));
            offset = now;
        }
        Assert.True(biggestStep < 0.5f, $"the camera jumped {biggestStep:F2} m in a frame on its way down");
        Assert.True(Vector3.Distance(camera.Position, local.CameraPoint!.DrawnPosition) < 0.01f, "back on its spot behind the car");

        // Full throttle at a wall across the road ahead: a crash at speed.
        var ahead = car.Forward with { Y = 0f };
        ahead = Vector3.Normalize(ahead);
        var wall = host.Engine.Create("CrashWall", car.Position + ahead * 45f + new Vector3(0f, 1.5f, 0f));
        wall.Rotation = Rotations.Facing(ahead, Axes.Up);
        wall.Attach(new ColliderBox { Size = new Vector3(14f, 3f, 1f) });
        float fastest = 0f;
        input.SetAxisOverride(InputSystem.Vertical, 1f);
        for (int i = 0; i < 8 * fps && body.Velocity.Length() > fastest - 5f; i++)
        {
            fastest = float.Max(fastest, body.Velocity.Length());
            Frames(1f / fps, throttle: 1f);
        }
        Assert.True(fastest > 13f, $"the car reached only {fastest:F1} m/s before the crash");
        Frames(1f, throttle: 1f);

        // Another player's car stopped behind, its plate right under the chase camera.
        flat = Vector3.Normalize(car.Forward with { Y = 0f });
        var other = host.Engine.Spawn(PlayerVehicleTemplates.Players(host.Engine)[1], car.Position - flat * 7.5f, car.Rotation);
        other.Get<Client_Vehicle_Manager>()!.PlayerNamePlate!.Text = "Ada";
        Frames(0.5f);
        Assert.True(nearestPlate < 2f, $"the other player's plate came no nearer the camera than {nearestPlate:F2} m");
        other.Remove();

        // Free look swung all the way round against the wall and past a lamp post beside the car, then back to the chase view.
        var post = host.Engine.Create("LampPost", car.Position + Vector3.Cross(Axes.Up, flat) * 1.8f);
        post.Attach(new ColliderBox { Size = new Vector3(0.2f, 8f, 0.2f), Center = new Vector3(0f, 4f, 0f) });
        nearestPlate = float.MaxValue;
        input.SetAxisOverride(InputSystem.MouseX, 2f);
        local.CameraStance = 1;
        Frames(1.5f, throttle: 0.3f);
        input.SetAxisOverride(InputSystem.MouseX, -2f);
        Frames(1.5f);
        input.SetAxisOverride(InputSystem.MouseX, 0f);
        local.CameraStance = 0;
        Assert.True(nearestPlate < 2f, $"the own plate came no nearer the camera than {nearestPlate:F2} m");
        post.Remove();
        Frames(2f, throttle: -1f, steer: 1f);
        Frames(2.5f, throttle: 1f, steer: -0.6f);
        Frames(1.5f, throttle: -1f);

        // Blown up: the death camera watches the wreck from where it stood while a bus drives through that spot, then a new car comes.
        own.RespawnVehicle();
        Frames(0.3f);
        Assert.Equal(4, local.CameraStance);
        var deathSpot = camera.Position;
        across = Vector3.Normalize(Vector3.Cross(Axes.Up, camera.Forward with { Y = 0f }));
        // Its middle at the camera's height, however high the camera stands.
        Bus(host.Engine, deathSpot - new Vector3(0f, 1.55f, 0f) - across * 16f, across * 9f);
        float movedOff = 0f;
        for (int i = 0; i < 3 * fps && car.IsLive; i++)
        {
            Frames(1f / fps);
            if (car.IsLive) movedOff = float.Max(movedOff, Vector3.Distance(camera.Position, deathSpot));
        }
        Assert.True(movedOff > 1f, "the bus never came through the death camera's spot");
        Frames(1f);
        Assert.True(host.Own is { } again && again != own && again.Client_Local!.CameraStance == 0, "a new car in the chase view");

        Assert.True(checkedFrames > 8 * fps, $"{checkedFrames} frames checked");
        Assert.True(least >= Least, $"closest {least:F2} m");
        Assert.True(largestPlate > 0.02f, "no plate was drawn");
    }
}
