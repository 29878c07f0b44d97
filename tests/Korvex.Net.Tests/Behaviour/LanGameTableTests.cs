using System.Net;

namespace Korvex.Net.Tests.Behaviour;

/// <summary>The lobby's list of games, fed answers as the discovery socket would hand them over.</summary>
public class LanGameTableTests
{
    private static readonly IPAddress Own = IPAddress.Parse("192.0.2.2");
    private static readonly IPAddress OwnWifi = IPAddress.Parse("198.51.100.2");
    private static readonly IPAddress Other = IPAddress.Parse("192.0.2.9");

    private static LanGameTable Table() => new(a => IPAddress.IsLoopback(a) || a.Equals(Own) || a.Equals(OwnWifi));

    private static byte[] Answer(int port = 7777, string name = "Hana", int players = 1) =>
        LanDiscovery.Answer(port, name, players, 17).CopyData();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_host_on_this_machine_heard_at_its_network_address_and_loopback_is_one_row_showing_the_network_address(bool loopbackFirst)
    {
        var table = Table();
        var (first, second) = loopbackFirst ? (IPAddress.Loopback, Own) : (Own, IPAddress.Loopback);
        for (int s = 0; s < 5; s++)
        {
            table.Hear(first, Answer(), s);
            table.Hear(second, Answer(), s + 0.01);
        }
        var game = Assert.Single(table.Games);
        Assert.Equal(Own, game.Address);
        Assert.Equal(4.01, game.HeardAt, 6);

        // Answers that say nothing new leave the list as it was, whichever address they came from.
        int version = table.Version;
        table.Hear(IPAddress.Loopback, Answer(), 5);
        table.Hear(Own, Answer(), 5.01);
        Assert.Equal(version, table.Version);
        table.Hear(IPAddress.Loopback, Answer(players: 2), 6);
        Assert.Equal((Own, 2), (table.Games[0].Address, table.Games[0].Players));
        Assert.NotEqual(version, table.Version);
    }

    [Fact]
    public void The_row_falls_back_to_loopback_when_the_network_address_goes_quiet_and_never_flickers_between_two_networks()
    {
        var table = Table();
        table.Hear(Own, Answer(), 0);
        table.Hear(OwnWifi, Answer(), 0.01);
        for (int s = 1; s <= 3; s++)
        {
            table.Hear(OwnWifi, Answer(), s);
            Assert.Equal(Own, Assert.Single(table.Games).Address);
            table.Hear(Own, Answer(), s + 0.01);
        }
        // The cable is pulled: only loopback answers now.
        for (double s = 4; s < 8; s++) table.Hear(IPAddress.Loopback, Answer(), s);
        Assert.Equal(IPAddress.Loopback, Assert.Single(table.Games).Address);
    }

    [Fact]
    public void Games_on_other_machines_stay_apart_even_with_the_same_name_and_port()
    {
        var table = Table();
        table.Hear(IPAddress.Loopback, Answer(), 0);
        table.Hear(Other, Answer(), 0);
        table.Hear(IPAddress.Parse("192.0.2.10"), Answer(), 0);
        // Another game on this machine (another port) is another row too.
        table.Hear(Own, Answer(port: 7790), 0);
        Assert.Equal(new[] { "127.0.0.1:7777", "192.0.2.9:7777", "192.0.2.10:7777", "192.0.2.2:7790" },
            table.Games.Select(g => $"{g.AddressText}:{g.Port}"));
    }

    [Fact]
    public void The_cap_counts_games_not_addresses_and_quiet_games_are_forgotten()
    {
        var table = Table();
        table.Hear(IPAddress.Loopback, Answer(), 0);
        for (int i = 0; i < 100; i++) table.Hear(new IPAddress(new byte[] { 203, 0, 113, (byte)i }), Answer(name: "Flood"), 0);
        Assert.Equal(LanScanner.MaxGames, table.Games.Count);
        // The host here heard again at its network address is still its one row, not refused as a new one.
        table.Hear(Own, Answer(), 1);
        Assert.Equal(Own, table.Games[0].Address);
        Assert.Equal(LanScanner.MaxGames, table.Games.Count);

        table.Hear(IPAddress.Loopback, Answer(), 1 + LanScanner.ForgetAfter);
        table.Forget(1 + LanScanner.ForgetAfter + 0.1);
        Assert.Equal(Own, Assert.Single(table.Games).Address);
        // A stray datagram is no game.
        table.Hear(Other, new byte[] { 1, 2, 3 }, 5);
        Assert.Single(table.Games);
    }
}
