using Korvex.Net.Testing;
using Korvex.Runtime.Logging;
using static Korvex.Drive.Tests.Multiplayer.MultiplayerPeer;

namespace Korvex.Drive.Tests.Multiplayer;

/// <summary>Commands a client sent for its wreck before it heard the wreck was gone: expected, and dropped without a warning; no other peer logs anything for the respawn either.</summary>
public sealed class LateCommandTests
{
    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void A_respawn_over_a_slow_link_leaves_no_warning_on_any_peer(float frameSeconds)
    {
        var network = new MemoryNetwork(seed: 3) { Delay = 0.12, Jitter = 0.03 };
        using var host = Host("Hana", network: network);
        using var client = Join(host, "Ada");
        using var watcher = Join(host, "Lou");
        MultiplayerPeer[] peers = [host, client, watcher];
        Assert.True(Pump(peers, () => DamageTests.Ready(host, client, watcher), frameSeconds: frameSeconds));
        Settle(peers, 10);
        // Only what the respawn brings counts here.
        var before = peers.Select(p => p.Lines(LogLevel.Warning).Count()).ToArray();
        var wreck = client.Own;
        uint wreckId = wreck.NetId;
        wreck.RespawnVehicle();
        Assert.True(Pump(peers, () => client.Vehicles.Any(v => v.IsLocalPlayer && v.NetId != wreckId), rounds: 4000, frameSeconds: frameSeconds));
        Settle(peers, (int)(1f / frameSeconds));

        for (int i = 0; i < peers.Length; i++)
            Assert.Empty(peers[i].Lines(LogLevel.Warning).Skip(before[i]));
        Assert.True(host.Net.LateCommandsDropped > 0, "no command was in flight: the test shows nothing");
        Assert.All(peers, p => Assert.Equal(0, p.Log.Count(LogLevel.Error)));
    }
}
