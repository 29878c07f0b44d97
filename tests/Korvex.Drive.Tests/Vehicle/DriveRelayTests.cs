/*
 * Runs a host engine and a client engine in one process and checks that driving input given to a
 * car on one peer shows on its copy on the other. The constructor starts the host, joins the
 * client and waits until both peers see two cars. Each test then calls Move on an owner's car,
 * pumps frames until the copy's steer angle leaves zero, and pumps a little longer so that late
 * messages can arrive. Results are read from the cars and from the captured network trace, where
 * messages are told apart by frame id.
 */
using System.Numerics;
using Korvex.Drive.Content.Templates;
using Korvex.Drive.Vehicle;
using Korvex.Media.Hosting;
using Korvex.Net;
using Korvex.Net.Testing;
using Korvex.Physics;
using Korvex.Runtime;
using Korvex.Runtime.Logging;

namespace Korvex.Drive.Tests.Vehicle;

/// <summary>A host and a client on the in-memory network, each with its own car, run tick by tick.</summary>
public sealed class DriveRelayTests : IDisposable
{
    /// <summary>
    /// Both ids are looked for as text in the trace lines: this one marks input going from a client
    /// to the host, the next one input the host sends out.
    /// </summary>
    private const string CmdMoveFrameId = "FB48382956";
    private const string RpcMoveFrameId = "FB1E81B576";

    private static readonly NetConfig Config = NetConfig.Default with { Spawnables = new[] { PlayerCarTemplate.Car } };

    private readonly MemoryNetwork _network = new();
    private readonly Peer _host;
    private readonly Peer _client;

    private sealed class Peer : IDisposable
    {
        public Peer(MemoryNetwork network)
        {
            var log = new Logger { WriteToStandardError = false };
            Engine = new Engine(new EngineOptions { Log = log });
            // Captured before the engine starts, so errors logged during start-up and joining
            // count in the tests as well.
            Log = log.Capture();
            GameSystems.Install(Engine);
            Engine.Scenes.Register("Arena", e =>
            {
                e.Create("Ground").Attach(ColliderMesh.FlatGround(200f));
                // Round robin over the two start points below puts the two players 8 m apart
                // instead of on one spot.
                e.Create("Korvex_NetworkManager").Attach(new NetSession { PlayerTemplate = PlayerCarTemplate.Car, StartPositionRule = StartPositionRule.RoundRobin });
                e.Create("Start0", new Vector3(-4f, 0.2f, 0f)).Attach(new NetStartPoint());
                e.Create("Start1", new Vector3(4f, 0.2f, 0f)).Attach(new NetStartPoint());
            });
            Net = Engine.GetSystem<NetSystem>()!;
            network.Attach(Net);
            Net.Catalog.Add<CarController_Online>();
            Engine.Start();
        }

        public Engine Engine { get; }
        public NetSystem Net { get; }
        public LogCapture Log { get; }

        public List<CarController_Online> Cars => Engine.FindAll<CarController_Online>();
        /// <summary>
        /// Single throws unless exactly one car matches, so Own and Other are usable only once both
        /// players have spawned, which the constructor waits for.
        /// </summary>
        public CarController_Online Own => Cars.Single(c => c.IsLocalPlayer);
        public CarController_Online Other => Cars.Single(c => !c.IsLocalPlayer);

        public void Dispose() => Engine.Dispose();
    }

    public DriveRelayTests()
    {
        _host = new Peer(_network);
        // The host has to start first: it is given port 0, and the client reads the port to join
        // from the host's Net.Port.
        Assert.True(_host.Net.StartHost(0, Config));
        _client = new Peer(_network);
        Assert.True(_client.Net.StartClient("127.0.0.1", _host.Net.Port, Config));
        Assert.True(Pump(() => _host.Cars.Count == 2 && _client.Cars.Count == 2 && _client.Cars.Any(c => c.IsLocalPlayer)), "both players should have a car on both peers");
        // A condition that is never true makes this a plain wait of 20 rounds, 0.4 s of simulated
        // time, so that joining traffic settles before a test starts.
        Pump(() => false, rounds: 20);
    }

    public void Dispose()
    {
        _client.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Each round steps the host, the client and then the network by 0.02 s, so the default 1500
    /// rounds give up after 30 simulated seconds. The condition is tested before each round and
    /// once after the last; false means it never held.
    /// </summary>
    private bool Pump(Func<bool> condition, int rounds = 1500)
    {
        for (int i = 0; i < rounds; i++)
        {
            if (condition()) return true;
            _host.Engine.RunFrame(0.02f);
            _client.Engine.RunFrame(0.02f);
            _network.Advance(0.02f);
        }
        return condition();
    }

    /// <summary>
    /// Fits only callers that send full footbrake, since it expects brake 1 and throttle 0. With
    /// steering 0.5 the copy and its first two wheels must stand at half the maximum steer angle.
    /// </summary>
    private static void AssertShowsInput(CarController_Online copy, float steering)
    {
        Assert.Equal(steering * copy.m_MaximumSteerAngle, copy.m_SteerAngle);
        Assert.Equal(copy.m_SteerAngle, copy.m_WheelColliders[0].SteerAngle);
        Assert.Equal(copy.m_SteerAngle, copy.m_WheelColliders[1].SteerAngle);
        Assert.All(copy.BrakeLightRenderers, l => Assert.True(l.Visible));
        Assert.Equal(0f, copy.AccelInput);
        Assert.Equal(1f, copy.BrakeInput);
        // Only what shows: no torque, no handbrake, no revolutions.
        Assert.All(copy.m_WheelColliders, w => Assert.Equal(0f, w.MotorTorque));
        Assert.All(copy.m_WheelColliders, w => Assert.Equal(0f, w.BrakeTorque));
        Assert.Equal(0f, copy.Revs);
    }

    [Fact]
    public void The_hosts_car_sends_no_command_and_the_client_copy_shows_its_input()
    {
        // The assertions on sent messages read trace lines, so tracing must be on before Move is
        // called.
        _host.Net.Trace = true;
        var own = _host.Own;
        own.Move(0.5f, -1f, -1f, 1f);
        own.m_SteerAngle = 123f; // an echo applied to the owner would overwrite this

        var copy = _client.Other;
        Assert.True(Pump(() => copy.m_SteerAngle != 0f));
        // The extra rounds leave time for an echo to reach the owner; without them the 123 check
        // could pass merely because nothing had arrived yet.
        Pump(() => false, rounds: 10);

        AssertShowsInput(copy, 0.5f);
        Assert.Equal(123f, own.m_SteerAngle);
        var sent = _host.Log.Entries.Where(e => e.Message.StartsWith("net send")).Select(e => e.Message).ToList();
        Assert.DoesNotContain(sent, line => line.Contains(CmdMoveFrameId));
        Assert.Contains(sent, line => line.Contains(RpcMoveFrameId));
    }

    [Fact]
    public void The_clients_car_reaches_the_host_copy_and_the_client_ignores_its_echo()
    {
        var own = _client.Own;
        own.Move(-0.25f, -1f, -1f, 1f);
        own.m_SteerAngle = 123f;

        var copy = _host.Other;
        Assert.True(Pump(() => copy.m_SteerAngle != 0f));
        Pump(() => false, rounds: 10);

        AssertShowsInput(copy, -0.25f);
        Assert.Equal(123f, own.m_SteerAngle);
        Assert.Equal(0, _host.Log.Count(LogLevel.Error) + _client.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void A_player_who_is_not_alive_drives_locally_but_relays_nothing()
    {
        _host.Net.Trace = true;
        var own = _client.Own;
        own.playerIsAlive = false;
        own.Move(1f, 1f, 1f, 0f);
        // Checked before any frame is pumped, so the angle can only come from the local Move call.
        Assert.Equal(own.m_MaximumSteerAngle, own.m_SteerAngle);

        // An alive input sent after it arrives, so the link works; it is the only one the host got.
        own.playerIsAlive = true;
        // Steers the opposite way from the first input, so a copy that had taken the first one
        // would show the wrong sign when the wait ends.
        own.Move(-0.5f, 1f, 1f, 0f);
        var copy = _host.Other;
        Assert.True(Pump(() => copy.m_SteerAngle != 0f));
        Pump(() => false, rounds: 10);
        Assert.Equal(-0.5f * copy.m_MaximumSteerAngle, copy.m_SteerAngle);
        Assert.Single(_host.Log.Entries, e => e.Message.StartsWith("net receive from connection") && e.Message.Contains(CmdMoveFrameId));
    }
}
