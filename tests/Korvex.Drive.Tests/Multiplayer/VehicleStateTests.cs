/*
 * Follows a player's name, damage state and action string from the owner through the server to the
 * copies on other peers, and checks the order in which the change hooks run. Peers share the
 * host's in-memory network, and each test pumps them until a condition on the vehicles holds.
 * Where hooks are recorded, WatchHooks must run before the peer connects, because it replaces the
 * templates its vehicles are built from. Such peers are therefore constructed by hand and started
 * with StartClient instead of Join.
 */
using Korvex.Drive.Multiplayer;
using Korvex.Runtime.Content;
using Korvex.Runtime.Logging;
using static Korvex.Drive.Tests.Multiplayer.MultiplayerPeer;

namespace Korvex.Drive.Tests.Multiplayer;

/// <summary>The player's name, damage state and actions on every peer, on the in-memory network.</summary>
public sealed class VehicleStateTests
{
    /// <summary>
    /// The order in which a newly spawned vehicle is expected to run its first three hooks. Tests
    /// compare only those three, since later updates may add more entries.
    /// </summary>
    private static readonly string[] StartOrder = { "OnNameChange", "OnDmgStateChange", "OnPlayerAction" };

    /// <summary>Every vehicle this peer builds records its hooks from the moment it is made.</summary>
    private static void WatchHooks(MultiplayerPeer peer)
    {
        // Each template is wrapped under its old name. The wrapper builds the vehicle as before
        // and attaches the list before handing it out, so hooks that run during the spawn are
        // recorded too.
        var watched = peer.Manager.PlayerTemplates.Select(t => new Template(t.Name, e =>
        {
            var root = t.Build(e);
            root.Get<Client_Vehicle_Manager>()!.HookLog = new List<string>();
            return root;
        })).ToList();
        peer.Manager.PlayerTemplates = watched;
        // Both lists hold the same wrapped templates, so a vehicle is watched whichever list it is
        // built from.
        peer.Manager.SpawnableTemplates = new List<Template>(watched);
    }

    /// <summary>
    /// Each peer brings one player, so the vehicle count to wait for equals the number of peers.
    /// </summary>
    private static bool Ready(params MultiplayerPeer[] peers) =>
        peers.All(p => p.Vehicles.Count == peers.Length && p.Vehicles.Any(v => v.IsLocalPlayer));

    [Fact]
    public void A_late_joiner_sees_names_damage_and_headlights_already_set_and_replays_the_hooks_in_order()
    {
        using var host = Host("Hana");
        using var early = Join(host);
        Assert.True(Pump([host, early], () => Ready(host, early)));
        host.Own.CmdSendServerMyNewHealth(2);
        host.Own.RequestPlayerActionSyncing("HeadLights");
        // Once the early client shows both changes, the server has already sent them out. The late
        // joiner can then learn of them only from the state that comes with the spawn.
        Assert.True(Pump([host, early], () => early.CopyOf(host).syncPlayerDmgState == 2 && early.CopyOf(host).HeadLights.All(h => h.Shown)));

        var late = new MultiplayerPeer("Lou", network: host.Network);
        using var _ = late;
        WatchHooks(late);
        late.Manager.Port = host.Net.Port;
        Assert.True(late.Net.StartClient("127.0.0.1", host.Net.Port, late.Manager.Configuration()));
        MultiplayerPeer[] all = [host, early, late];
        // Checked in the very frame the host's car appears on the late joiner.
        Assert.True(Pump(all, () => late.Vehicles.Any(v => v.NetId == host.Own.NetId)));
        var copy = late.CopyOf(host);
        Assert.Equal("Hana", copy.PlayerNamePlate!.Text);
        // Damage state 2 is one step below the fresh car's 3 and shows the first effect only.
        Assert.True(copy.DamageEffects[0].Shown);
        Assert.False(copy.DamageEffects[1].Shown);
        Assert.All(copy.HeadLights, h => Assert.True(h.Shown));
        Assert.Equal(StartOrder, copy.HookLog!.Take(3));

        Assert.True(Pump(all, () => Ready(host, early, late)));
        // A player with no stored name has an empty plate everywhere.
        Assert.All(all, p => Assert.Equal("", p.CopyOf(early).PlayerNamePlate!.Text));
        Assert.All(all, p => Assert.Equal(0, p.Log.Count(LogLevel.Error)));
    }

    [Fact]
    public void On_a_pure_client_the_owners_plate_shows_its_name_only_after_the_servers_update()
    {
        using var host = Host("Hana");
        var client = new MultiplayerPeer("Ada", network: host.Network);
        using var _ = client;
        WatchHooks(client);
        string? plateAtStart = null, nameAtStart = null;
        // The values are captured inside the event, because by the time Pump returns the server's
        // answer may already have filled the plate. The handler must be attached before
        // StartClient.
        client.Net.LocalPlayerStarted += identity =>
        {
            var own = identity.Node.Get<Client_Vehicle_Manager>()!;
            plateAtStart = own.PlayerNamePlate!.Text;
            nameAtStart = own.syncPlayerName;
        };
        Assert.True(client.Net.StartClient("127.0.0.1", host.Net.Port, client.Manager.Configuration()));
        Assert.True(Pump([host, client], () => plateAtStart is not null));
        Assert.Equal("", plateAtStart);
        // The owner already holds its name in the synced field while the plate is still empty. The
        // plate follows only with the update that comes back from the server.
        Assert.Equal("Ada", nameAtStart);
        Assert.Equal(StartOrder, client.Own.HookLog!.Take(3));

        Assert.True(Pump([host, client], () => client.Own.PlayerNamePlate!.Text == "Ada"));
        Assert.Equal("Ada", host.CopyOf(client).PlayerNamePlate!.Text);
    }

    [Fact]
    public void On_the_host_its_own_name_shows_at_once_and_no_command_is_sent_for_it()
    {
        var host = new MultiplayerPeer("Hana");
        using var _ = host;
        // The check at the end searches the log for sent messages, which are written there only
        // while tracing is on, so this must come before the host starts.
        host.Net.Trace = true;
        string? plateAtStart = null;
        host.Net.LocalPlayerStarted += identity => plateAtStart = identity.Node.Get<Client_Vehicle_Manager>()!.PlayerNamePlate!.Text;
        Assert.True(host.Net.StartHost(0, host.Manager.Configuration()));
        using var client = Join(host, "Ada");
        // Waiting until the client shows the host's name makes sure the name has travelled before
        // the log is searched for a command.
        Assert.True(Pump([host, client], () => Ready(host, client) && client.CopyOf(host).PlayerNamePlate!.Text == "Hana"));
        Assert.Equal("Hana", plateAtStart);
        // The name command's identifier on the wire: FB then 0x66E67388 lowest byte first.
        Assert.DoesNotContain(host.Log.Entries, e => e.Message.StartsWith("net send") && e.Message.Contains("FB8873E666"));
    }

    [Fact]
    public void The_horn_reaches_every_peer_and_stops_again()
    {
        using var host = Host("Hana");
        using var client = Join(host, "Ada");
        Assert.True(Pump([host, client], () => Ready(host, client)));
        client.Own.RequestPlayerActionSyncing("StartHorn");
        Assert.True(Pump([host, client], () => host.CopyOf(client).VehicleHorn_SoundSource!.IsPlaying && client.Own.VehicleHorn_SoundSource!.IsPlaying));
        // The action string carries all states together; starting the horn sets its own field to 1
        // and leaves the other two at 0.
        Assert.Equal("[HL]0,[Horn]1,[EA]0", host.CopyOf(client).syncPlayerAction);
        client.Own.RequestPlayerActionSyncing("StopHorn");
        Assert.True(Pump([host, client], () => !host.CopyOf(client).VehicleHorn_SoundSource!.IsPlaying));
    }
}
