/*
 * Checks how contact speed turns into lost health, which damage states the owner sends, and
 * whether a destroyed car is replaced or stays a wreck. Hit hands a made-up contact to the
 * vehicle's node, so no real collision is needed. States count down from 3, undamaged, through 2
 * and 1 to 0, the wreck, and reach the other peers through syncPlayerDmgState. Ready is the common
 * starting condition, used by other multiplayer tests as well.
 */
using System.Numerics;
using Korvex.Drive.Multiplayer;
using Korvex.Runtime.Logging;
using Korvex.Runtime.Scene;
using static Korvex.Drive.Tests.Multiplayer.MultiplayerPeer;

namespace Korvex.Drive.Tests.Multiplayer;

/// <summary>Collision damage, the explosion and the respawn, over UDP on 127.0.0.1.</summary>
public sealed class DamageTests
{
    /// <summary>
    /// The contact is handled within the call, so health and sent states can be checked without
    /// pumping. The velocity lies along one axis, which makes its length equal to the given speed.
    /// </summary>
    internal static void Hit(Client_Vehicle_Manager vehicle, float speed) =>
        vehicle.Node.SendContact(new Contact(vehicle.Node, null, null, new Vector3(0f, 0f, -speed), []));

    /// <summary>
    /// Pass all connected peers: each must see exactly as many vehicles as there are arguments, so
    /// leaving one out makes the counts disagree.
    /// </summary>
    internal static bool Ready(params MultiplayerPeer[] peers) =>
        peers.All(p => p.Vehicles.Count == peers.Length && p.Vehicles.Any(v => v.IsLocalPlayer));

    /// <summary>
    /// Speeds 60, 5, 10 and 14 take health from 100 to 40, 35, 25 and 11 and send state 2 just
    /// once; a further 1.4 costs 1, and at 10 state 1 goes out. Health is not held at zero: 200 and
    /// then 3 end at -103, with no state sent twice.
    /// </summary>
    [Theory]
    [InlineData(new[] { 40.5f }, 60, new int[0])]
    [InlineData(new[] { 41.5f }, 58, new int[0])]
    [InlineData(new[] { 30f, 35f }, 35, new[] { 2 })]
    [InlineData(new[] { 95f }, 5, new[] { 2, 1 })]
    [InlineData(new[] { 60f, 5f, 10f, 14f }, 11, new[] { 2 })]
    [InlineData(new[] { 60f, 5f, 10f, 14f, 1.4f }, 10, new[] { 2, 1 })]
    [InlineData(new[] { 200f, 3f }, -103, new[] { 2, 1 })]
    public void Each_contact_costs_its_rounded_speed_and_the_thresholds_send_the_damage_states(float[] speeds, int health, int[] sent)
    {
        using var host = Host("Hana");
        Assert.True(Pump([host], () => Ready(host)));
        var own = host.Own;
        own.SentDamageStates = new List<int>();
        Assert.Equal(100, own.PlayerHealth);
        foreach (var speed in speeds) Hit(own, speed);
        Assert.Equal(health, own.PlayerHealth);
        Assert.Equal(sent, own.SentDamageStates);
        Assert.Equal(sent.Contains(1) ? 1 : 0, own.ExplosionsScheduled);
        // The host is its own server, so the last state sent is already in the synced value
        // without a pump; with none sent, the starting 3 remains.
        Assert.Equal(sent.Length == 0 ? 3 : sent[^1], own.syncPlayerDmgState);
    }

    /// <summary>
    /// Ties go to the even number, so 40.5 costs 40 but 41.5 costs 42, and a NaN speed costs
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(40.5f, 40)]
    [InlineData(41.5f, 42)]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(float.NaN, 0)]
    public void A_hit_costs_the_speed_rounded_half_to_even(float speed, int cost) =>
        Assert.Equal(cost, Client_Vehicle_Manager.HitCost(speed));

    [Fact]
    public void Copies_take_no_damage_from_their_own_contacts()
    {
        using var host = Host("Hana");
        using var client = Join(host, "Ada");
        Assert.True(Pump([host, client], () => Ready(host, client)));
        var copy = host.CopyOf(client);
        copy.SentDamageStates = new List<int>();
        Hit(copy, 95f);
        Assert.Equal(100, copy.PlayerHealth);
        Assert.Empty(copy.SentDamageStates);
    }

    [Fact]
    public void On_a_pure_client_a_second_hit_before_the_reply_sends_again_and_only_one_respawn_happens()
    {
        using var host = Host("Hana");
        using var client = Join(host, "Ada");
        MultiplayerPeer[] peers = [host, client];
        Assert.True(Pump(peers, () => Ready(host, client)));
        var old = client.Own;
        old.SentDamageStates = new List<int>();
        Hit(old, 95f);
        Hit(old, 20f);
        // Nothing is pumped between the hits, so the synced state is still the old one at the
        // second hit and both thresholds send again.
        Assert.Equal(new[] { 2, 1, 2, 1 }, old.SentDamageStates);
        Assert.Equal(2, old.ExplosionsScheduled);

        Assert.True(Pump(peers, () => client.Vehicles.Any(v => v.IsLocalPlayer && v.NetId != old.NetId)));
        // Two explosions were scheduled, so extra rounds give the second one time to act; a second
        // respawn would show in the counts below.
        Settle(peers, 100);
        Assert.Equal(2, host.Vehicles.Count);
        Assert.Equal(2, client.Vehicles.Count);
        Assert.Equal(100, client.Own.PlayerHealth);
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void Without_respawning_after_the_explosion_the_wreck_stays_and_the_message_still_shows()
    {
        using var host = Host("Hana");
        using var client = Join(host, "Ada");
        MultiplayerPeer[] peers = [host, client];
        Assert.True(Pump(peers, () => Ready(host, client)));
        var own = client.Own;
        // Switched off on the owning client before the request, so the explosion still runs its
        // course but no new car follows.
        own.Client_Local!.CanRespawnAfterExplosion = false;
        own.RespawnVehicle();
        Assert.Equal("Respawning..", client.Hud.CenterMessageText!.Text);
        Assert.True(Pump(peers, () => host.CopyOf(client).syncPlayerDmgState == 0));
        // Well past the respawn time: the same vehicle, still a wreck, and the button does the same.
        own.RespawnVehicle();
        Settle(peers, 300);
        Assert.Same(own, client.Own);
        Assert.False(own.IsRemoved);
        Assert.True(own.DestroyedCarChassis!.Shown);
        Assert.Equal(0, host.CopyOf(client).syncPlayerDmgState);
        Assert.DoesNotContain(host.Log.Entries, e => e.Message.Contains("respawn"));
    }

    [Fact]
    public void A_late_joiner_sees_a_destroyed_vehicle_as_a_wreck()
    {
        using var host = Host("Hana");
        Assert.True(Pump([host], () => Ready(host)));
        host.Own.Client_Local!.CanRespawnAfterExplosion = false;
        host.Own.RespawnVehicle();
        Assert.Equal(0, host.Own.syncPlayerDmgState);

        using var late = Join(host, "Lou");
        // The late peer never saw states 2 and 1 go by, so everything checked below has to follow
        // from receiving state 0 alone.
        Assert.True(Pump([host, late], () => late.Vehicles.Any(v => v.NetId == host.Own.NetId)));
        var wreck = late.CopyOf(host);
        Assert.True(wreck.DestroyedCarChassis!.ShownInTree);
        Assert.False(wreck.NormalCarChassis!.ShownInTree);
        // A wreck shows the last two effects but not the first.
        Assert.Equal(new[] { false, true, true }, wreck.DamageEffects.Select(e => e.Shown));
        Assert.All(wreck.DisableOnDeath, part => Assert.False(part.Shown));
        Assert.Equal(1, wreck.VehicleExplosion_SoundSource!.OneShotsPlaying);
        Assert.False(wreck.Car_Audio!.Enabled);
        Assert.Equal(2f, wreck.Vehicle_Body!.LinearDrag);
    }
}
