using System.Net;
using System.Net.Sockets;
using Korvex.Net;

namespace Korvex.Net.Tests.Behaviour;

// The library's log is process-wide: no other test may write to it meanwhile.
[Collection(nameof(LanBeaconPortTests))]
[CollectionDefinition(nameof(LanBeaconPortTests), DisableParallelization = true)]
public class LanBeaconPortTests
{
    [Fact]
    public void A_taken_port_gives_no_beacon_and_leaves_nothing_for_the_raw_library_report()
    {
        using var blocker = new UdpClient(new IPEndPoint(IPAddress.Any, 0));
        int port = ((IPEndPoint)blocker.Client.LocalEndPoint!).Port;
        LibraryLog.Install();
        long count = LibraryLog.Count, before = LibraryLog.Unexplained;
        Assert.Null(LanBeacon.Start(port, () => (7777, "host", 1, 17)));
        Assert.True(LibraryLog.Count > count); // the library did complain about the bind
        Assert.Equal(before, LibraryLog.Unexplained);
    }
}
