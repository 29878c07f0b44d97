/*
 * Checks what the host does with commands for an object it has destroyed: its former owner's are
 * quietly counted for a while, others are refused with a warning. The first test plays this over a
 * memory network with delay, using JoinWithPlayer for each client and Push for raw commands that
 * need no copy of the object. The second drives RecentlyDestroyed directly, passing the time in.
 */
using System.Numerics;
using Korvex.Net.Testing;
using Korvex.Net.Tests.Support;
using Korvex.Runtime.Logging;
using Korvex.Runtime.Scene;

namespace Korvex.Net.Tests.Behaviour;

/// <summary>
/// A command for an object the server destroyed a moment ago is quiet only when its owner sent it;
/// one from anybody else, or long after, is refused with a line as before.
/// </summary>
public class LateCommandTests
{
    /// <summary>
    /// Returns once the client's own copy is its local player. Ready remote clients are counted
    /// before connecting, since an earlier client would already satisfy a plain check, and the
    /// newest connection is taken to be the last in the list.
    /// </summary>
    private static TestPeer JoinWithPlayer(NetPump pump, TestPeer host, out SceneNode player)
    {
        var client = new TestPeer(network: pump.Network);
        pump.Add(client.Engine);
        client.Net.ClientSceneChanged += _ => client.Net.RequestReady();
        int before = host.Net.Connections.Count(c => c is { IsLocal: false, IsReady: true });
        Assert.True(client.Net.StartClient("memory", host.Net.Port, client.Config));
        Assert.True(pump.RunUntil(() => host.Net.Connections.Count(c => c is { IsLocal: false, IsReady: true }) > before, 200));
        var connection = host.Net.Connections.Last(c => !c.IsLocal);
        player = host.Net.Instantiate(TestCar.Template, default, Quaternion.Identity);
        Assert.True(host.Net.AddPlayer(connection, player, 0));
        uint id = player.Get<NetIdentity>()!.NetId;
        Assert.True(pump.RunUntil(() => client.Car(id) is { IsLocalPlayer: true }, 200));
        return client;
    }

    // A CmdPush of 1.0 for network id `netId` (under 241, so one byte).
    private static byte[] Push(uint netId) => Convert.FromHexString($"0A000500FB01005A5A{netId:X2}0000803F");

    [Fact]
    public void Only_the_owner_of_a_just_destroyed_object_is_let_off_and_only_for_a_moment()
    {
        var pump = new NetPump(new MemoryNetwork { Delay = 0.1 }, 0.02f);
        using var host = new TestPeer(network: pump.Network);
        pump.Add(host.Engine);
        Assert.True(host.Net.StartHost(0, host.Config));
        using var owner = JoinWithPlayer(pump, host, out var car);
        using var other = JoinWithPlayer(pump, host, out _);
        uint id = car.Get<NetIdentity>()!.NetId;
        Assert.True(id < 241);

        host.Net.Destroy(car);
        // The owner still holds its copy and pushes it, as a driving client does every step.
        owner.Car(id)!.CmdPush(1f);
        owner.Net.SendRawToServer(Push(id));
        pump.RunFor(0.5);
        // The destroy has reached the owner by now, so its later push has to be raw bytes.
        Assert.Null(owner.Car(id));
        Assert.Equal(2, host.Net.LateCommandsDropped);
        Assert.DoesNotContain(host.Lines(LogLevel.Warning), l => l.Contains($"network object {id}"));

        other.Net.SendRawToServer(Push(id));
        pump.RunFor(0.5);
        Assert.Contains(host.Lines(LogLevel.Warning), l => l.Contains($"there is no network object {id}"));

        // After this wait even the owner's push is too old: it adds the second warning, after the
        // other client's, and the dropped count stays at 2.
        pump.RunFor(RecentlyDestroyed.KeepSeconds);
        owner.Net.SendRawToServer(Push(id));
        pump.RunFor(0.5);
        Assert.Equal(2, host.Net.LateCommandsDropped);
        Assert.Equal(2, host.Lines(LogLevel.Warning).Count(l => l.Contains($"there is no network object {id}")));
    }

    [Fact]
    public void The_memory_of_destroyed_objects_stays_bounded()
    {
        var gone = new RecentlyDestroyed();
        var owner = new NetConnection(1, 1, "test", new LogLimiter(10, () => 0, 1));
        // With the same time on every entry only the cap can push any out, oldest first: id 1 is
        // forgotten, 10000 is kept.
        for (uint i = 1; i <= 10_000; i++) gone.Add(i, owner, now: 0);
        Assert.Equal(RecentlyDestroyed.MostKept, gone.Count);
        Assert.True(gone.WasOwnedBy(10_000, owner, now: 1));
        Assert.False(gone.WasOwnedBy(1, owner, now: 1));
        Assert.False(gone.WasOwnedBy(10_000, owner, now: 1 + RecentlyDestroyed.KeepSeconds));
        // The expired entries were removed by the lookup itself, as nothing else ran in between.
        Assert.Equal(0, gone.Count);
    }
}
