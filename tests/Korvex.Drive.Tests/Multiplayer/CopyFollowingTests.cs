using System.Numerics;
using Korvex.Drive.Multiplayer;
using Korvex.Drive.Vehicle;
using Korvex.Net.Testing;
using static Korvex.Drive.Tests.Multiplayer.MultiplayerPeer;

namespace Korvex.Drive.Tests.Multiplayer;

/// <summary>
/// How a car's copies follow it, tick by tick on the in-memory network: a host, the driving client
/// and another client, at several frame rates, with delay and loss where it matters.
/// </summary>
public sealed class CopyFollowingTests
{
    private sealed class Game : IDisposable
    {
        public readonly NetPump Pump;
        public readonly MultiplayerPeer Host, Driver, Other;

        public Game(float frameSeconds, MemoryNetwork? network = null)
        {
            network ??= new MemoryNetwork();
            Pump = new NetPump(network, frameSeconds);
            Host = MultiplayerPeer.Host("Hana", 1, network);
            Driver = Join(Host, "Ada", 0, network);
            Other = Join(Host, "Bea", 2, network);
            Pump.Add(Host.Engine).Add(Driver.Engine).Add(Other.Engine);
        }

        public MultiplayerPeer[] Peers => [Host, Driver, Other];

        public bool AllSeeEveryone(int ticks) =>
            Pump.RunUntil(() => Peers.All(p => p.Vehicles.Count == 3 && p.Vehicles.Any(v => v.IsLocalPlayer)), ticks);

        public void Dispose()
        {
            foreach (var p in Peers) p.Dispose();
        }
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void A_copy_not_yet_reported_stays_where_it_was_made_instead_of_being_pulled_to_the_origin(int fps)
    {
        // A slow link: the host has the driver's car long before the driver's first report comes back.
        using var game = new Game(1f / fps, new MemoryNetwork { Delay = 0.4 });
        Assert.True(game.Pump.RunUntil(() => game.Driver.Vehicles.Any(v => v.IsLocalPlayer), 10 * fps));
        var copy = game.Host.CopyOf(game.Driver);
        var pose = copy.Get<Client_Transform_Sync>()!;
        var made = copy.Node.Position;
        Assert.True(made.Length() > 20f, $"the car should start away from the origin, at {made}");
        int unreported = 0;
        while (pose.syncRot == default && unreported < 3 * fps)
        {
            game.Pump.Tick();
            unreported++;
            Assert.True(Vector3.Distance(made, copy.Node.Position) < 0.05f, $"after {unreported} ticks unreported the copy moved from {made} to {copy.Node.Position}");
        }
        // The first report is 0.4 s on its way: the copy stood that long unreported.
        Assert.InRange(unreported, fps * 0.4 - 1, 3 * fps - 1);
        game.Pump.RunFor(1.0);
        Assert.True(Vector3.Distance(game.Driver.Own.Node.Position, copy.Node.Position) < 0.2f);
    }

    /// <summary>
    /// The driver weaves at full throttle; returns the 90th percentile of the distance between its car
    /// and each copy at the same instant, over the last two seconds.
    /// </summary>
    private static (float OnHost, float OnOther) Follow(Game game, float seconds, bool velocitySync = true)
    {
        Assert.True(game.AllSeeEveryone(600));
        var car = game.Driver.Own;
        var copies = new[] { game.Host.CopyOf(game.Driver), game.Other.CopyOf(game.Driver) };
        if (!velocitySync)
            foreach (var c in copies) c.Get<Client_Rigidbody_Sync>()!.Enabled = false;
        game.Driver.Input.SetAxisOverride(CarUserControl_Online.ThrottleAxis, 1f);
        var gaps = new[] { new List<float>(), new List<float>() };
        int ticks = (int)(seconds / game.Pump.FrameSeconds);
        for (int i = 0; i < ticks; i++)
        {
            game.Driver.Input.SetAxisOverride(CarUserControl_Online.SteeringAxis, 0.3f * float.Sin(i * game.Pump.FrameSeconds * 1.5f));
            game.Pump.Tick();
            if (i < ticks - (int)(2f / game.Pump.FrameSeconds)) continue;
            for (int k = 0; k < 2; k++) gaps[k].Add(Vector3.Distance(car.Node.Position, copies[k].Node.Position));
        }
        float speed = car.Vehicle_Body!.Velocity.Length();
        Assert.True(speed > 12f, $"the driver's car should be under way, at {speed} m/s");
        return (P90(gaps[0]), P90(gaps[1]));
    }

    private static float P90(List<float> values)
    {
        values.Sort();
        return values[(int)(0.9f * (values.Count - 1))];
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void A_copy_follows_its_driving_owner_closely_on_the_host_and_on_another_client(int fps)
    {
        using var game = new Game(1f / fps);
        var (onHost, onOther) = Follow(game, 5f);
        // Reports are carried forward by their age, so a copy two hops away is not a trip behind.
        Assert.True(onHost < 0.3f, $"the host's copy strayed {onHost} m (90th percentile)");
        Assert.True(onOther < 0.4f, $"the other client's copy strayed {onOther} m (90th percentile)");
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Without_the_velocity_sync_the_pose_blend_alone_keeps_a_copy_on_its_owner(int fps)
    {
        using var game = new Game(1f / fps);
        var (onHost, onOther) = Follow(game, 5f, velocitySync: false);
        // Without velocities a copy chases reports that arrive ten times a second, about a report behind.
        Assert.True(onHost < 3f, $"the host's copy strayed {onHost} m (90th percentile)");
        Assert.True(onOther < 3f, $"the other client's copy strayed {onOther} m (90th percentile)");
    }

    [Fact]
    public void Under_delay_and_loss_a_copy_keeps_close_because_reports_are_carried_forward_by_their_age()
    {
        using var game = new Game(1f / 60f, new MemoryNetwork(seed: 4) { Delay = 0.1, Jitter = 0.03, LossShare = 0.1 });
        var (onHost, onOther) = Follow(game, 6f);
        Assert.True(onHost < 1f, $"the host's copy strayed {onHost} m (90th percentile)");
        Assert.True(onOther < 1.5f, $"the other client's copy strayed {onOther} m (90th percentile)");
    }
}
