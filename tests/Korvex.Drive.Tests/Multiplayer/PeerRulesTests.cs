/*
 * Tests what each side accepts when the other misbehaves: bad values, oversized names, hasty
 * respawns and a flood of spawned cars. Each test builds a Game of one host and two clients on a
 * shared NetPump, then calls command methods directly on the client's own car, past whatever the
 * normal controls would send. After some ticks it reads the host's copy of that car, the host's
 * log and often the second client, which shows what was relayed. Time passes only through the
 * pump, at 0.02 s a tick.
 */
using System.Numerics;
using Korvex.Drive.Multiplayer;
using Korvex.Drive.Vehicle;
using Korvex.Net.Testing;
using Korvex.Runtime.Logging;
using Xunit.Abstractions;

namespace Korvex.Drive.Tests.Multiplayer;

/// <summary>
/// What the server takes from a client that breaks the rules, tick by tick on the in-memory network:
/// values no car can have are refused with a held-back line, and a respawn only replaces a wreck
/// that has stood its time.
/// </summary>
public sealed class PeerRulesTests(ITestOutputHelper output)
{
    /// <summary>
    /// The three peers must share Pump.Network to reach each other, and the pump has to know all
    /// three engines before RunUntil, as it drives them. The constructor returns only once every
    /// peer is ready and ten more ticks have run.
    /// </summary>
    private sealed class Game : IDisposable
    {
        public readonly NetPump Pump = new(new MemoryNetwork(), 0.02f);
        public readonly MultiplayerPeer Host, Client, Other;

        public Game(string clientName = "Ada")
        {
            Host = MultiplayerPeer.Host("Hana", network: Pump.Network);
            Client = MultiplayerPeer.Join(Host, clientName, network: Pump.Network);
            Other = MultiplayerPeer.Join(Host, "Bo", network: Pump.Network);
            Pump.Add(Host.Engine).Add(Client.Engine).Add(Other.Engine);
            Assert.True(Pump.RunUntil(() => DamageTests.Ready(Host, Client, Other), 500));
            Pump.Run(10);
        }

        /// <summary>
        /// The server's view of the client's car, looked up anew at each use, so it follows the
        /// client to a replacement car.
        /// </summary>
        public Client_Vehicle_Manager OnHost => Host.CopyOf(Client);

        public void Dispose()
        {
            // Clients go first, so the host is still there while they shut down.
            Other.Dispose();
            Client.Dispose();
            Host.Dispose();
        }
    }

    [Fact]
    public void A_host_spawning_traffic_cars_without_end_is_left_before_the_client_grows()
    {
        using var game = new Game();
        var client = game.Client;
        long memory = GC.GetTotalMemory(forceFullCollection: true);
        int lines = client.Log.Entries.Count, made = 0;
        double longest = 0; // wall-clock ms, printed for a reader and never asserted
        // Counted at the moment of leaving, because cars removed afterwards would make the number
        // too low.
        client.Net.ClientDisconnected += (_, _) => made = client.Engine.FindAll<Korvex.Drive.Traffic.Server_Vehicle_TrafficHandler>().Count;
        var templates = Korvex.Drive.Content.Templates.TrafficCarTemplate.All;
        int sent = 0;
        // Up to 3,000, in bursts of 100 a frame, while the client stays.
        for (int i = 0; i < 3000 && client.Net.IsClientActive; i++, sent++)
        {
            // Cars stand in rows of 60, 6 m apart, with 8 m between rows. Car 125, for example, is
            // sixth in the third row, at x = 30 and z = 56.
            var car = game.Host.Net.Instantiate(templates[i % templates.Count], new Vector3(i % 60 * 6f, 0.5f, 40f + i / 60 * 8f), Quaternion.Identity);
            Assert.True(game.Host.Net.Spawn(car));
            // The client's own frame is timed alone before the tick that moves the whole game on.
            // The loop's condition can therefore only change between bursts, so the host always
            // finishes a burst of 100.
            if (i % 100 == 99)
            {
                long start = System.Diagnostics.Stopwatch.GetTimestamp();
                client.Engine.RunFrame(0.02f);
                longest = Math.Max(longest, System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                game.Pump.Tick();
            }
        }
        game.Pump.Run(5);
        long after = GC.GetTotalMemory(forceFullCollection: true);
        // Turns the count taken at the start into the number of lines added since.
        lines = client.Log.Entries.Count - lines;
        output.WriteLine($"{sent:N0} traffic cars spawned by the host: the client took {made} and left ({client.Net.LastDisconnectReason}); " +
            $"managed memory of the process (the host's cars included) {memory >> 20} MB before, {after >> 20} MB after; {lines} lines logged; longest client frame {longest:0.0} ms");

        Assert.False(client.Net.IsClientActive);
        Assert.Contains("the server spawned more than", client.Net.LastDisconnectReason);
        // The limit lies below one burst of 100, so the client must stop partway through the first
        // burst it handles.
        Assert.True(made < 60, $"{made} traffic cars made");
        Assert.True(lines < 20, $"{lines} lines");
    }

    [Fact]
    public void A_name_of_one_letter_and_10000_marks_is_stored_logged_and_shown_short_on_every_peer()
    {
        // U+0301 is a combining accent, so 10,001 characters form a single visible letter. A limit
        // on visible letters alone would let the whole name through.
        using var game = new Game("a" + new string('\u0301', 10_000));
        Assert.True(game.Pump.RunUntil(() => game.OnHost.syncPlayerName is { Length: > 0 }, 50));
        foreach (var peer in new[] { game.Host, game.Client, game.Other })
        {
            var car = peer.Vehicles.Single(v => v.NetId == game.Client.Own.NetId);
            Assert.True(game.Pump.RunUntil(() => car.PlayerNamePlate!.Text.Length > 0, 50));
            Assert.Equal("a" + new string('\u0301', PlayerNames.MaxMarksPerCharacter), car.PlayerNamePlate!.Text);
            // Checks the longest line of each peer's log, whoever wrote it.
            Assert.True(peer.Log.Entries.Max(e => e.Message.Length) < 300, "a log line carries the whole name");
        }
        Assert.Equal(1 + PlayerNames.MaxMarksPerCharacter, game.OnHost.syncPlayerName!.Length);
    }

    [Fact]
    public void A_respawn_is_taken_only_for_a_wreck_that_has_stood_its_time()
    {
        using var game = new Game();
        var car = game.Client.Own;

        // First case: the car is whole, so the request is refused whatever the time.
        car.CmdTellServerToRespawn(0);
        game.Pump.Run(5);
        Assert.Same(car, game.Client.Own);
        Assert.Contains(game.Host.Lines(LogLevel.Warning), l => l.Contains("refused CmdTellServerToRespawn") && l.Contains("the car is not destroyed (damage state 3)"));

        // Second case: both commands travel reliably and in order, so the server sees the wreck
        // first and then a request that comes far too early. The "0." in the expected line is the
        // fraction of a second it has stood.
        car.CmdSendServerMyNewHealth(0);
        car.CmdTellServerToRespawn(0);
        game.Pump.Run(5);
        Assert.Same(car, game.Client.Own);
        Assert.Contains(game.Host.Lines(LogLevel.Warning), l => l.Contains("the wreck has stood 0.") && l.Contains("of the 3 s it waits"));

        // Third case: with the five ticks above, the wreck has now stood about 3.1 s, just over
        // the 3 s required.
        game.Pump.RunFor(3);
        car.CmdTellServerToRespawn(0);
        Assert.True(game.Pump.RunUntil(() => game.Client.Vehicles.Any(v => v.IsLocalPlayer && v.NetId != car.NetId), 50));
        Assert.Equal(3, game.Client.Own.syncPlayerDmgState);
    }

    [Fact]
    public void A_client_asking_to_respawn_every_step_gets_a_car_every_3_s_and_few_lines_on_each_peer()
    {
        using var game = new Game();
        int hostLines = game.Host.Log.Entries.Count, otherLines = game.Other.Log.Entries.Count;
        var cars = new HashSet<uint>();
        int requests = 0;
        long memory = GC.GetTotalMemory(forceFullCollection: true);
        double longest = 0; // wall-clock ms, printed for a reader and never asserted
        for (int tick = 0; tick < 500; tick++) // 10 s
        {
            // Own would throw in a tick where the client has no car of its own, between wreck and
            // replacement, so such ticks are skipped.
            if (game.Client.Vehicles.FirstOrDefault(v => v.IsLocalPlayer) is { } own)
            {
                cars.Add(own.NetId);
                own.CmdSendServerMyNewHealth(0);
                own.CmdTellServerToRespawn(0);
                requests++;
            }
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            game.Pump.Tick();
            longest = Math.Max(longest, System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        long after = GC.GetTotalMemory(forceFullCollection: true);
        // Has to come before hostLines is overwritten, as Skip needs the old count to pass over
        // lines logged during setup.
        int refusals = game.Host.Log.Entries.Skip(hostLines).Count(e => e.Message.StartsWith("refused CmdTellServerToRespawn"));
        hostLines = game.Host.Log.Entries.Count - hostLines;
        otherLines = game.Other.Log.Entries.Count - otherLines;
        output.WriteLine($"{requests} respawn requests in 10 s: {cars.Count - 1} respawns; {hostLines} lines on the host, {otherLines} on another client; " +
            $"managed memory {memory >> 20} MB before, {after >> 20} MB after; longest tick of the three peers {longest:0.0} ms");

        // The set includes the car the client began with, hence the minus one. A wait of 3 s fits
        // three times into 10 s, with one either way for timing.
        Assert.InRange(cars.Count - 1, 2, 4);
        // The connection's limit: ten lines in each second of the host's clock; 10 s touch at most 11 such windows.
        Assert.True(refusals <= 10 * 11, $"{refusals} refusal lines");
        // Leaves room for the 110 refusals allowed above and 50 lines of other kinds.
        Assert.True(hostLines <= 160, $"{hostLines} host lines");
        Assert.True(otherLines <= 20, $"{otherLines} lines on another client");
        Assert.True(game.Other.Net.IsClientConnected);
    }

    /// <summary>
    /// Each row holds a label, the bad call, a piece of the expected refusal and a check on the
    /// server's copy. The value 3e38 is finite, so only a range check can stop it. The input rows
    /// always pass their own check, because the test looks at the inputs on the second client
    /// instead.
    /// </summary>
    public static TheoryData<string, Action<Client_Vehicle_Manager>, string, Func<Client_Vehicle_Manager, bool>> BadValues => new()
    {
        { "position not a number", c => Pose(c).CmdProvidePositionToServer(new Vector3(float.NaN, 0f, 0f)), "position (NaN, 0, 0)", c => float.IsFinite(Pose(c).syncPos.X) },
        { "position far away", c => Pose(c).CmdProvidePositionToServer(new Vector3(3e38f, 0f, 0f)), "is not a point within 100 km", c => Pose(c).syncPos.X < 1e5f },
        { "rotation of zeros", c => Pose(c).CmdProvideRotationToServer(default), "is not a unit rotation", c => Pose(c).syncRot.Length() > 0.9f },
        { "rotation infinite", c => Pose(c).CmdProvideRotationToServer(new Quaternion(float.PositiveInfinity, 0f, 0f, 1f)), "is not a unit rotation", c => float.IsFinite(Pose(c).syncRot.X) },
        { "velocity not a number", c => Motion(c).CmdProvideVelocityToServer(new Vector3(0f, float.NaN, 0f), Vector3.Zero), "velocity (0, NaN, 0)", c => float.IsFinite(Motion(c).syncVelocity.Y) },
        { "velocity absurd", c => Motion(c).CmdProvideVelocityToServer(new Vector3(1e9f, 0f, 0f), Vector3.Zero), "is not a speed up to 1000 m/s", c => Motion(c).syncVelocity.X < 1000f },
        { "spin infinite", c => Motion(c).CmdProvideVelocityToServer(Vector3.Zero, new Vector3(0f, float.NegativeInfinity, 0f)), "angular velocity", c => float.IsFinite(Motion(c).syncAngularVelocity.Y) },
        { "inputs not a number", c => c.CarController!.CmdMove(float.NaN, 0f, 0f, 0f), "are not axes from -1 to 1", _ => true },
        { "inputs of 7", c => c.CarController!.CmdMove(0f, 7f, 7f, 0f), "are not axes from -1 to 1", _ => true },
        { "damage state 9", c => c.CmdSendServerMyNewHealth(9), "damage state 9 is none of", c => c.syncPlayerDmgState == 3 },
        { "damage state -1", c => c.CmdSendServerMyNewHealth(-1), "damage state -1 is none of", c => c.syncPlayerDmgState == 3 },
    };

    /// <summary>
    /// The sync components are searched for through the car's children, and the same lookup serves
    /// the client's car when sending and the host's copy when checking.
    /// </summary>
    private static Client_Transform_Sync Pose(Client_Vehicle_Manager car) => car.Node.FindInChildren<Client_Transform_Sync>()!;

    private static Client_Rigidbody_Sync Motion(Client_Vehicle_Manager car) => car.Node.FindInChildren<Client_Rigidbody_Sync>()!;

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_value_no_car_can_have_is_refused_at_the_server_with_a_line_and_not_stored(string what, Action<Client_Vehicle_Manager> send, string expected, Func<Client_Vehicle_Manager, bool> sane)
    {
        using var game = new Game();
        // Fetched before anything is sent, so the checks at the end look at the car that was there
        // throughout.
        var relayed = game.Other.CopyOf(game.Client).CarController!;
        // Fifty sends fill one second, enough to show that refusals are logged at a limited rate.
        for (int i = 0; i < 50; i++)
        {
            send(game.Client.Own);
            game.Pump.Tick();
        }
        game.Pump.Run(10);

        Assert.True(sane(game.OnHost), $"{what}: stored on the server");
        var refusals = game.Host.Lines(LogLevel.Warning).Where(l => l.StartsWith("refused Cmd")).ToList();
        Assert.Contains(refusals, l => l.Contains(expected));
        // At least one refusal must be logged. One second of sending touches at most two of the
        // log limit's one-second windows, at ten lines each, so 20 is the most.
        Assert.InRange(refusals.Count, 1, 20);
        // Nothing of it reaches the other players: the relayed inputs stay what a driver can give.
        Assert.InRange(relayed.AccelInput, 0f, 1f);
        // A NaN that slipped into the inputs would show up here as a steering angle that is not
        // finite.
        Assert.True(float.IsFinite(relayed.CurrentSteerAngle), what);
    }
}
