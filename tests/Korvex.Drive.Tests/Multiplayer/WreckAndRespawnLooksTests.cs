/*
 * Watches a car on the host and on a client from its blast until its replacement, checking in
 * every frame that the wreck shows no light and that the new car's name plate is filled. The
 * constructor connects both peers and adds their engines to one pump, so a tick advances both by
 * 1/60 s and frame counts translate directly into time. Cars are looked up by NetId, since each
 * peer has its own object for the same car. The theories run once for the host's car and once for
 * the client's.
 */
using System.Numerics;
using Korvex.Drive.Multiplayer;
using Korvex.Media.Rendering;
using Korvex.Media.Rendering.Meshes;
using Korvex.Runtime.Scene;
using Korvex.Net.Testing;
using static Korvex.Drive.Tests.Multiplayer.MultiplayerPeer;

namespace Korvex.Drive.Tests.Multiplayer;

/// <summary>What every peer shows of a car from its blast to its replacement, frame by frame on the in-memory network.</summary>
public sealed class WreckAndRespawnLooksTests : IDisposable
{
    private readonly NetPump _pump;
    private readonly MemoryNetwork _network = new();
    private readonly MultiplayerPeer _host, _client;

    public WreckAndRespawnLooksTests()
    {
        var network = _network;
        _pump = new NetPump(network, 1f / 60f);
        _host = Host("Hana", 1, network);
        _client = Join(_host, "Ada", 0, network);
        _pump.Add(_host.Engine).Add(_client.Engine);
        // Up to 600 ticks, or 10 seconds, for both cars to arrive on both peers. The half second
        // afterwards lets them settle.
        Assert.True(_pump.RunUntil(() => Peers.All(p => p.Vehicles.Count == 2 && p.Vehicles.Any(v => v.IsLocalPlayer)), 600));
        _pump.RunFor(0.5);
    }

    private MultiplayerPeer[] Peers => [_host, _client];

    public void Dispose()
    {
        _client.Dispose();
        _host.Dispose();
    }

    public static TheoryData<bool> Owners => new() { true, false };

    [Theory]
    [MemberData(nameof(Owners))]
    public void A_wreck_is_dark_on_every_peer_from_the_blast_to_its_replacement(bool hostsCar)
    {
        var owner = hostsCar ? _host : _client;
        var car = owner.Own;
        car.RequestPlayerActionSyncing("HeadLights");
        // The headlights must first be lit on both peers; otherwise their darkness after the blast
        // would show nothing.
        Assert.True(_pump.RunUntil(() => Peers.All(p => p.Vehicles.Single(v => v.NetId == car.NetId).HeadLights.All(l => l.Shown)), 60));

        car.RespawnVehicle();
        Assert.True(_pump.RunUntil(() => Peers.All(p => p.Vehicles.Single(v => v.NetId == car.NetId).syncPlayerDmgState == 0), 60));
        // At most 240 frames, or 4 seconds. The loop ends once the owner's own object is removed,
        // and the assertion after it catches a wreck that was never replaced.
        for (int frame = 0; frame < 60 * 4 && !car.IsRemoved; frame++)
        {
            foreach (var p in Peers)
                if (p.Vehicles.SingleOrDefault(v => v.NetId == car.NetId) is { } wreck)
                {
                    // Both peers are checked on each frame, but a peer that has already dropped
                    // the wreck is passed over, as the removal need not reach both in the same
                    // tick.
                    Assert.True(wreck.HeadLights.All(l => !l.Shown), $"frame {frame} after the blast: the {(p == _host ? "host" : "client")} shows the wreck's headlights lit");
                    Assert.True(LampsShowing(wreck.Node) is [], $"frame {frame} after the blast: the {(p == _host ? "host" : "client")} shows the wreck's {string.Join(", ", LampsShowing(wreck.Node))}");
                }
            _pump.Tick();
        }
        Assert.True(car.IsRemoved, "the wreck should have been replaced");
    }

    /// <summary>Parts drawn on the car that give their own light or still show a red lamp lens.</summary>
    private static string[] LampsShowing(SceneNode car) =>
        car.FindAllInChildren<MeshView>(includeHidden: false).Where(m => m.Visible && m.Mesh is { } mesh && mesh.Colors.ToArray().Any(Lamp)).Select(m => m.Node.Name)
            .Concat(car.FindAllInChildren<ShapeView>(includeHidden: false).Where(s => s.Visible && (s.Surface == Surface.Glow || Lamp(s.Color))).Select(s => s.Node.Name))
            .ToArray();

    /// <summary>
    /// A colour counts as a lamp if its surface glows or if it is clearly red: red above 0.3 and
    /// more than twice the green. (0.6, 0.1, 0.1) counts, (0.6, 0.4, 0.1) does not because 0.6 is
    /// below 0.8, and (0.2, 0, 0) is too dark. Blue is not looked at.
    /// </summary>
    private static bool Lamp(Vector4 c) => SurfaceColors.SurfaceOf(c) == Surface.Glow || (c.X > 0.3f && c.X > 2f * c.Y);

    [Theory]
    [MemberData(nameof(Owners))]
    public void A_new_car_shows_its_players_name_from_its_first_frame_on_every_peer(bool hostsCar)
    {
        var owner = hostsCar ? _host : _client;
        var old = owner.Own;
        string name = old.syncPlayerName!;
        // A player without a name has an empty plate by right, so the frame checks below need a
        // name to begin with.
        Assert.False(string.IsNullOrEmpty(name));
        old.RespawnVehicle();
        Assert.True(_pump.RunUntil(() => old.IsRemoved, 60 * 5));
        for (int frame = 0; frame < 60; frame++)
        {
            foreach (var p in Peers)
                foreach (var v in p.Vehicles)
                    Assert.True(v.PlayerNamePlate!.Text != "", $"frame {frame} after the respawn: the {(p == _host ? "host" : "client")}'s plate of car {v.NetId} is empty");
            _pump.Tick();
        }
    }

    [Fact]
    public void A_player_who_joins_after_the_blast_sees_the_wreck_dark_even_with_its_lights_left_on()
    {
        var car = _host.Own;
        // Without a respawn the wreck stays in place, so the late joiner still finds it.
        car.Client_Local!.CanRespawnAfterExplosion = false;
        car.RequestPlayerActionSyncing("HeadLights");
        car.RespawnVehicle();
        _pump.RunFor(0.5);

        using var late = Join(_host, "Lou", 2, _network);
        _pump.Add(late.Engine);
        Assert.True(_pump.RunUntil(() => late.Vehicles.Any(v => v.NetId == car.NetId), 300));
        var wreck = late.CopyOf(_host);
        // The replicated action data still says the lights are on. The darkness checked below must
        // therefore come from the damage state, not from a switch-off.
        Assert.Equal(1, Client_Vehicle_Manager.DataToHeadLights(wreck.syncPlayerAction));
        Assert.True(wreck.DestroyedCarChassis!.ShownInTree);
        Assert.All(wreck.HeadLights, l => Assert.False(l.Shown));
        Assert.Empty(LampsShowing(wreck.Node));
        // The engine leaves the pump before the late peer is disposed at the end of the method.
        _pump.Remove(late.Engine);
    }
}
