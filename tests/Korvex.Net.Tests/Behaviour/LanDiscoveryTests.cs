/*
 * Tests how a LanScanner finds a LanBeacon over loopback UDP. Neither works by itself: both do
 * their sending, receiving and answering when polled, so each test keeps polling until a condition
 * holds or time runs out. The last test replaces the scanner with a bare LiteNetLib sender, so
 * that it can send malformed datagrams and measure the answer.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Korvex.Net.Tests.Behaviour;

/// <summary>Finding hosts with probes to this machine only (no broadcast leaves it).</summary>
public class LanDiscoveryTests
{
    /// <summary>
    /// Binding to port 0 lets the system pick an unused port; disposing the socket on return frees
    /// it for the beacon.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    /// <summary>
    /// Returns when the condition holds or the time is up without telling which, so callers assert
    /// the outcome themselves. A null beacon polls the scanner alone.
    /// </summary>
    private static void Poll(LanScanner scanner, LanBeacon? beacon, Func<bool> until, double seconds = 3)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!until() && clock.Elapsed.TotalSeconds < seconds)
        {
            beacon?.Poll();
            scanner.Poll();
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void A_lobby_hears_a_host_on_this_machine_with_its_port_name_and_players()
    {
        int port = FreePort();
        // The beacon gets a function, not fixed values, that yields port, name, players and
        // maximum.
        using var beacon = LanBeacon.Start(port, () => (7790, "Hana's game", 3, 16))!;
        using var scanner = LanScanner.Start(port, broadcast: false)!;
        Poll(scanner, beacon, () => scanner.Games.Count > 0);
        var game = Assert.Single(scanner.Games);
        Assert.Equal(IPAddress.Loopback, game.Address);
        Assert.Equal((7790, "Hana's game", 3, 16), (game.Port, game.Name, game.Players, game.MaxPlayers));
        Assert.True(beacon.Answered >= 1);
    }

    [Fact]
    public void Nothing_answering_leaves_the_list_empty_and_a_taken_port_gives_no_second_beacon()
    {
        int port = FreePort();
        using var scanner = LanScanner.Start(port, broadcast: false)!;
        // The condition is never true, so this simply gives the scanner 0.3 seconds to hear
        // something.
        Poll(scanner, null, () => false, seconds: 0.3);
        Assert.Empty(scanner.Games);

        using var first = LanBeacon.Start(port, () => (1, "", 0, 1));
        Assert.NotNull(first);
        // The first beacon still holds the port; Start reports that with null instead of throwing.
        Assert.Null(LanBeacon.Start(port, () => (1, "", 0, 1)));
    }

    [Fact]
    public void A_beacon_ignores_other_datagrams_and_never_answers_with_more_than_a_probe()
    {
        int port = FreePort();
        // The long name would swell the answer well past the probe if it were sent whole.
        using var beacon = LanBeacon.Start(port, () => (7777, new string('é', 200), 1, 16))!;
        var listener = new EventBasedNetListener();
        var answers = new List<int>();
        listener.NetworkReceiveUnconnectedEvent += (_, reader, _) => answers.Add(reader.AvailableBytes);
        var sender = new NetManager(listener) { UnconnectedMessagesEnabled = true, IPv6Enabled = false };
        Assert.True(sender.Start());
        try
        {
            var target = new IPEndPoint(IPAddress.Loopback, port);
            var probe = LanDiscovery.Probe();
            // One byte, a probe cut short, a probe one byte too long, and 64 bytes with a
            // different start: four datagrams that must each be ignored.
            foreach (var junk in new[] { new byte[] { 1 }, probe[..10], probe.Concat(new byte[] { 0 }).ToArray(), "KVXA"u8.ToArray().Concat(new byte[60]).ToArray() })
                sender.SendUnconnectedMessage(junk, target);
            // The real probe goes last, so its answer comes after the beacon has met the junk.
            sender.SendUnconnectedMessage(probe, target);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (answers.Count == 0 && clock.Elapsed.TotalSeconds < 2)
            {
                beacon.Poll();
                sender.PollEvents();
                Thread.Sleep(5);
            }
            Assert.Equal(1, beacon.Answered);
            Assert.Equal(4, beacon.Ignored);
            // An answer no larger than its probe means the beacon cannot be used to multiply
            // traffic.
            Assert.True(Assert.Single(answers) <= LanDiscovery.ProbeSize, $"an answer of {answers[0]} bytes to a probe of {LanDiscovery.ProbeSize}");
        }
        finally
        {
            sender.Stop();
        }
    }
}
