/*
 * Takes one crash through its whole course on a client joined to a host. A thrown block brings the
 * car's health to 10 or less, the host's copy burns, both peers show a wreck about 5 s after the
 * crash, and about 8 s after it the client owns a new car. Each stage is awaited by pumping both
 * peers, and the times come from the client's engine clock.
 */
using System.Numerics;
using Korvex.Drive.Multiplayer;
using Korvex.Physics;
using Korvex.Runtime.Logging;
using static Korvex.Drive.Tests.Multiplayer.MultiplayerPeer;

namespace Korvex.Drive.Tests.Multiplayer;

/// <summary>A real crash on a pure client, from the wall to the new car, with a host over UDP on 127.0.0.1.</summary>
public sealed class CrashRespawnTests
{
    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.05f)]
    [InlineData(1f / 144f)]
    public void A_hard_crash_destroys_the_car_on_both_peers_and_a_fresh_one_comes_8_s_later(float frameSeconds)
    {
        using var host = Host("Hana");
        using var client = Join(host, "Ada");
        MultiplayerPeer[] peers = [host, client];
        Assert.True(Pump(peers, () => DamageTests.Ready(host, client), frameSeconds: frameSeconds));
        Settle(peers, 10);
        var car = client.Own;
        // A heavy block thrown at the car head on, faster than the car itself can go.
        var block = client.Engine.Create("Block", car.Node.Position + car.Node.Forward * 14f + new Vector3(0f, 1f, 0f));
        block.Rotation = car.Node.Rotation;
        block.Attach(new ColliderBox { Size = new Vector3(3f, 1.6f, 3f) });
        var body = block.Attach(new Body { Mass = 20000f });
        Settle(peers, 1);
        // The minus sign sends the block back against the car's forward direction; at 95 m/s the
        // 14 m gap closes in about 0.15 s.
        body.Velocity = -car.Node.Forward * 95f;

        Assert.True(Pump(peers, () => car.PlayerHealth <= 10, rounds: 200, frameSeconds: frameSeconds), $"health {car.PlayerHealth} at {car.Node.Position}, speed {car.Vehicle_Body!.Velocity}");
        // Both time windows below are measured from this moment, the first round in which the
        // health is seen at 10 or less. Their slack has to cover the longest frame, 0.05 s, and
        // the messages between the peers.
        double crashed = client.Engine.Clock.Time;
        var copy = host.CopyOf(client);
        Assert.True(Pump(peers, () => copy.syncPlayerDmgState == 1, frameSeconds: frameSeconds));
        Assert.True(copy.DamageEffects[1].Shown, "the copy burns");

        Assert.True(Pump(peers, () => copy.syncPlayerDmgState == 0, rounds: 4000, frameSeconds: frameSeconds));
        Assert.InRange(client.Engine.Clock.Time - crashed, 4.95, 5.3);
        // The owner shows its own wreck when the server's update comes back.
        Assert.True(Pump(peers, () => car.syncPlayerDmgState == 0, frameSeconds: frameSeconds));
        foreach (var wreck in new[] { car, copy })
        {
            Assert.True(wreck.DestroyedCarChassis!.ShownInTree);
            Assert.False(wreck.NormalCarChassis!.ShownInTree);
            Assert.True(wreck.DamageEffects[2].Shown);
        }
        Assert.False(car.CarController!.Enabled);

        // The old car may still be the local player's while this waits, so the new one is told
        // apart by its NetId.
        Assert.True(Pump(peers, () => client.Vehicles.Any(v => v.IsLocalPlayer && v.NetId != car.NetId), rounds: 4000, frameSeconds: frameSeconds));
        Assert.InRange(client.Engine.Clock.Time - crashed, 7.95, 8.3);
        var fresh = client.Own;
        Assert.Equal(100, fresh.PlayerHealth);
        // State 3 is an undamaged car; the crash has gone through 1, burning, and 0, the wreck.
        Assert.Equal(3, fresh.syncPlayerDmgState);
        Assert.True(car.IsRemoved);
        var starts = client.Engine.FindAll<Korvex.Net.NetStartPoint>().Select(s => s.Node.Position);
        Assert.Contains(starts, s => Vector3.Distance(s, fresh.Node.Position) < 1f);
        // Two vehicles on the host mean that the old car is gone there too and was not merely
        // joined by the new one.
        Assert.True(Pump(peers, () => host.Vehicles.Count == 2 && host.CopyOf(client).syncPlayerDmgState == 3, frameSeconds: frameSeconds));
        Assert.All(peers, p => Assert.Equal(0, p.Log.Count(LogLevel.Error)));
    }
}
