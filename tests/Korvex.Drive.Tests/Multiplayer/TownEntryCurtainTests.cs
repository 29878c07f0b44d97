using Korvex.Drive.Multiplayer;
using Korvex.Drive.Tests.Traffic;
using Korvex.Net.Testing;

namespace Korvex.Drive.Tests.Multiplayer;

/// <summary>The town's loading screen hides the slow first frames of a join and lifts once the own car is there.</summary>
public class TownEntryCurtainTests
{
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void The_town_is_covered_until_the_own_car_has_arrived_and_been_drawn_a_few_frames(int fps)
    {
        var network = new MemoryNetwork(seed: 1);
        using var host = TownPeer.Host(network);
        using var client = TownPeer.Join(network, host, seed: 2);
        var pump = new NetPump(network, 1f / fps);
        pump.Add(host.Engine).Add(client.Engine);
        // Joining loads the server's scene again: the curtain is the new scene's.
        Assert.True(pump.RunUntil(() => client.Own is not null, 10 * fps));
        var curtain = client.Engine.FindAll<TownEntryCurtain>().Single();
        Assert.True(curtain.Node.Shown);
        Assert.False(curtain.Lifted);
        pump.Run(TownEntryCurtain.FramesAfterCar - 2);
        Assert.False(curtain.Lifted);
        pump.Run(3);
        Assert.True(curtain.Lifted);
        Assert.False(curtain.Node.Shown);
    }
}
