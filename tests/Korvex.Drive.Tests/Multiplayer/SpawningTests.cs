/*
 * Follows a player's vehicle choice from the join request to the car that every peer sees, then
 * through a respawn and through the loss of the host. A choice is an index into the vehicle list:
 * the tests expect 0 to be the hatchback, 1 the sports car and 2 the pickup. Each test connects
 * its own peers, pumps them until the expected vehicles are there, and only then compares template
 * names, identities and logs.
 */
using Korvex.Drive.Multiplayer;
using Korvex.Runtime.Logging;
using static Korvex.Drive.Tests.Multiplayer.MultiplayerPeer;

namespace Korvex.Drive.Tests.Multiplayer;

/// <summary>Players ask for their chosen vehicle and the server spawns it, over UDP on 127.0.0.1.</summary>
public sealed class SpawningTests
{
    private static string TemplateOf(Client_Vehicle_Manager v) => v.Identity!.TemplateName!;

    [Fact]
    public void Every_player_gets_the_vehicle_it_chose_the_hosts_own_request_included()
    {
        using var host = Host("Hana", vehicle: 2);
        using var never = Join(host, "Nemo");
        using var first = Join(host, "Ada", vehicle: 1);
        using var second = Join(host, "Bo", vehicle: 1);
        var peers = new[] { host, never, first, second };
        Assert.True(Pump(peers, () => peers.All(p => p.Vehicles.Count == 4)), "every peer should hold four vehicles");

        // The host's own request went through the same spawn as the remote ones: its stored choice.
        Assert.Equal("PickupPlayer", TemplateOf(host.Own));
        Assert.Equal("HatchbackPlayer", TemplateOf(host.CopyOf(never)));
        var sports = new[] { host.CopyOf(first), host.CopyOf(second) };
        Assert.All(sports, v => Assert.Equal("SportsCarPlayer", TemplateOf(v)));
        // Two players with the same choice share a template, but each needs a node and a network
        // identity of its own.
        Assert.NotSame(sports[0].Node, sports[1].Node);
        Assert.NotEqual(sports[0].NetId, sports[1].NetId);
        Assert.All(peers, p => Assert.Equal(0, p.Log.Count(LogLevel.Error)));
        // Round robin over the scene's start positions: no two players on one spot.
        Assert.Equal(4, host.Vehicles.Select(v => v.Node.Position.Round()).Distinct().Count());
    }

    [Fact]
    public void A_vehicle_index_outside_the_list_gets_vehicle_0_with_a_warning()
    {
        using var host = Host("Hana");
        using var client = Join(host, "Odd", vehicle: 99);
        var peers = new[] { host, client };
        Assert.True(Pump(peers, () => client.Vehicles.Count == 2 && client.Vehicles.Any(v => v.IsLocalPlayer)));
        Assert.Equal("HatchbackPlayer", TemplateOf(client.Own));
        Assert.Contains(host.Lines(LogLevel.Warning), l => l.Contains("chose vehicle 99, which does not exist (0 to 2); it gets vehicle 0"));
    }

    [Fact]
    public void A_respawn_replaces_the_players_vehicle_with_a_fresh_one_of_the_chosen_kind()
    {
        using var host = Host("Hana");
        using var client = Join(host, "Ada", vehicle: 0);
        var peers = new[] { host, client };
        Assert.True(Pump(peers, () => client.Vehicles.Count == 2 && client.Vehicles.Any(v => v.IsLocalPlayer)));
        var old = client.Own;
        old.CmdSendServerMyNewHealth(0);
        // Damage state 0 is the wreck; a fresh car has 3. The host must hold the 0 before the
        // wreck's waiting time is run off.
        Assert.True(Pump(peers, () => host.CopyOf(client).syncPlayerDmgState == 0));
        Settle(peers, 150); // the wreck's 3 s

        // The player joined with vehicle 0, so a pickup afterwards shows that the index sent with
        // the respawn decides, not the one from the join.
        old.CmdTellServerToRespawn(2);
        // The vehicle count is 2 both before and after the exchange, so only a local car with a
        // different NetId tells that the replacement has come.
        Assert.True(Pump(peers, () => client.Vehicles.Count == 2 && client.Vehicles.Any(v => v.IsLocalPlayer && v.NetId != old.NetId)));
        var fresh = client.Own;
        Assert.Equal("PickupPlayer", TemplateOf(fresh));
        Assert.Equal(3, fresh.syncPlayerDmgState);
        Assert.True(old.IsRemoved);
        Assert.True(Pump(peers, () => host.CopyOf(client).syncPlayerName == "Ada"), "the new vehicle sends the name again");
    }
}

public sealed class LeavingTests
{
    [Fact]
    public void A_client_whose_host_stops_drives_on_to_its_last_frame_without_an_error()
    {
        using var host = Host("Hana");
        using var client = Join(host, "Ada");
        Assert.True(Pump([host, client], () => client.Vehicles.Count == 2 && client.Vehicles.Any(v => v.IsLocalPlayer)));
        // Controls and throttle are on, so the car is being driven at the moment the connection
        // ends.
        client.Own.Client_Controls!.Enabled = true;
        client.Input.SetAxisOverride("Vertical", 1f);
        host.Net.Stop();
        // Only the client is pumped from here on. It has to notice the stop by itself, drop both
        // vehicles and end its client session.
        Assert.True(Pump([client], () => client.Vehicles.Count == 0 && !client.Net.IsClientActive));
        Assert.Equal(0, client.Log.Count(LogLevel.Error));
    }
}

/// <summary>
/// Rounds to whole metres so that positions can be compared with Distinct. Unrounded, two cars on
/// one spot would count as different for a difference of millimetres.
/// </summary>
internal static class VectorRounding
{
    public static System.Numerics.Vector3 Round(this System.Numerics.Vector3 v) => new(float.Round(v.X), float.Round(v.Y), float.Round(v.Z));
}
