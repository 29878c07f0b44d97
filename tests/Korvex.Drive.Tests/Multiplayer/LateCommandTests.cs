using Korvex.Net.Testing;
using Korvex.Runtime.Logging;
using static Korvex.Drive.Tests.Multiplayer.MultiplayerPeer;

namespace Korvex.Drive.Tests.Multiplayer;

/// <summary>Commands a client sent for its wreck before it heard the wreck was gone: expected, and dropped without a warning.</summary>
public sealed class LateCommandTests
{
    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void A_respawn_over_a_slow_link_leaves_no_warning_on_the_host(float frameSeconds)
    {
        var network = new MemoryNetwork(seed: 3) { Delay = 0.12, Jitter = 0.03 };
        using var host = Host("Hana", network: network);
        using var client = Join(host, "Ada");
        MultiplayerPeer[] peers = [host, client];
        Assert.True(Pump(peers, () => DamageTests.Ready(host, client), frameSeconds: frameSeconds));
        var wreck = client.Own;
        uint wreckId = wreck.NetId;
        wreck.RespawnVehicle();
        Assert.True(Pump(peers, () => client.Vehicles.Any(v => v.IsLocalPlayer && v.NetId != wreckId), rounds: 4000, frameSeconds: frameSeconds));
        Settle(peers, (int)(1f / frameSeconds));

        Assert.DoesNotContain(host.Lines(LogLevel.Warning), l => l.Contains("no network object"));
        Assert.True(host.Net.LateCommandsDropped > 0, "no command was in flight: the test shows nothing");
        Assert.Empty(client.Lines(LogLevel.Warning));
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }
}
