using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Korvex.Net.Tests.Behaviour;

/// <summary>
/// Finding hosts with probes to this machine only (no broadcast leaves it). The beacon and the
/// scanner are sockets of their own: over the real socket on 127.0.0.1, end-to-end.
/// </summary>
public class LanDiscoveryTests
{
    // Datagrams on loopback take real time to arrive: a round yields 5 ms, and a wait ends on the
    // event it waits for (the bound, 20 s and more, is only for a broken beacon).
    private const int GenerousRounds = 4000;

    private static void Poll(LanScanner scanner, LanBeacon? beacon, Func<bool> until, int rounds = GenerousRounds)
    {
        for (int i = 0; i < rounds && !until(); i++)
        {
            beacon?.Poll();
            scanner.Poll();
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void A_lobby_hears_a_host_on_this_machine_with_its_port_name_and_players()
    {
        using var beacon = LanBeacon.Start(0, () => (7790, "Hana's game", 3, 16))!;
        using var scanner = LanScanner.Start(beacon.Port, broadcast: false)!;
        Poll(scanner, beacon, () => scanner.Games.Count > 0);
        var game = Assert.Single(scanner.Games);
        Assert.Equal(IPAddress.Loopback, game.Address);
        Assert.Equal((7790, "Hana's game", 3, 16), (game.Port, game.Name, game.Players, game.MaxPlayers));
        Assert.True(beacon.Answered >= 1);
    }

    [Fact]
    public void Nothing_answering_leaves_the_list_empty_and_a_taken_port_gives_no_second_beacon()
    {
        // A beacon that is never polled holds the port and answers nothing.
        using var first = LanBeacon.Start(0, () => (1, "", 0, 1));
        Assert.NotNull(first);
        using var scanner = LanScanner.Start(first.Port, broadcast: false)!;
        Poll(scanner, null, () => false, rounds: 60);
        Assert.Empty(scanner.Games);

        Assert.Null(LanBeacon.Start(first.Port, () => (1, "", 0, 1)));
    }

    [Fact]
    public void A_beacon_ignores_other_datagrams_and_never_answers_with_more_than_a_probe()
    {
        using var beacon = LanBeacon.Start(0, () => (7777, new string('é', 200), 1, 16))!;
        int port = beacon.Port;
        var listener = new EventBasedNetListener();
        var answers = new List<int>();
        listener.NetworkReceiveUnconnectedEvent += (_, reader, _) => answers.Add(reader.AvailableBytes);
        var sender = new NetManager(listener) { UnconnectedMessagesEnabled = true, IPv6Enabled = false };
        Assert.True(sender.Start());
        try
        {
            var target = new IPEndPoint(IPAddress.Loopback, port);
            var probe = LanDiscovery.Probe();
            foreach (var junk in new[] { new byte[] { 1 }, probe[..10], probe.Concat(new byte[] { 0 }).ToArray(), "KVXA"u8.ToArray().Concat(new byte[60]).ToArray() })
                sender.SendUnconnectedMessage(junk, target);
            sender.SendUnconnectedMessage(probe, target);
            // Until the beacon has heard all five, whatever order they arrive in.
            for (int i = 0; i < GenerousRounds && (beacon.Answered + beacon.Ignored < 5 || answers.Count == 0); i++)
            {
                beacon.Poll();
                sender.PollEvents();
                Thread.Sleep(5);
            }
            Assert.Equal(1, beacon.Answered);
            Assert.Equal(4, beacon.Ignored);
            Assert.True(Assert.Single(answers) <= LanDiscovery.ProbeSize, $"an answer of {answers[0]} bytes to a probe of {LanDiscovery.ProbeSize}");
        }
        finally
        {
            sender.Stop();
        }
    }

    [Fact]
    public void One_address_gets_a_few_answers_a_second_and_the_rest_of_the_budget_stays_for_the_others()
    {
        long now = 0;
        var budget = new ProbeBudget(perSecond: 32, perSource: 4, () => now, window: 1000);
        var prober = IPAddress.Parse("192.0.2.66");
        int answered = 0;
        for (int i = 0; i < 5000; i++) answered += budget.Take(prober) ? 1 : 0;
        Assert.Equal(4, answered);
        Assert.True(budget.Take(IPAddress.Loopback), "an honest lobby went unanswered");

        // Many addresses together still stop at the ceiling, and only the answered ones are remembered.
        int all = 5;
        for (int i = 0; i < 1000; i++) all += budget.Take(new IPAddress(new byte[] { 198, 51, (byte)(i >> 8), (byte)i })) ? 1 : 0;
        Assert.Equal(32, all);
        Assert.True(budget.Sources <= 32);

        // The next second starts afresh.
        now += 1000;
        Assert.True(budget.Take(prober));
        Assert.Equal(1, budget.Sources);
    }

    [Theory]
    [InlineData(3, 16, true)]
    [InlineData(16, 16, true)]
    [InlineData(17, 16, false)]
    [InlineData(0, 5000, false)]
    [InlineData(65535, 65535, false)]
    public void A_lobby_refuses_an_answer_that_claims_more_players_than_the_game_or_any_host_holds(int players, int max, bool taken)
    {
        var answer = LanDiscovery.Answer(7777, "Hana", players, max);
        Assert.Equal(taken, LanDiscovery.TryReadAnswer(answer.AsReadOnlySpan(), out _, out _, out int read, out int readMax));
        if (taken) Assert.Equal((players, max), (read, readMax));
    }
}
