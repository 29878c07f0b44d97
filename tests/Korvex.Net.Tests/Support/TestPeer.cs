using Korvex.Net.Testing;
using Korvex.Runtime;
using Korvex.Runtime.Logging;

namespace Korvex.Net.Tests.Support;

/// <summary>
/// One peer of a test: its own engine with a quiet, captured log and a network system, on an
/// in-memory network whose clock <see cref="Pump"/> moves with the frames (so timeouts run in
/// simulated time too), or on real UDP for the few tests of the socket itself.
/// </summary>
public sealed class TestPeer : IDisposable
{
    public const string Arena = "Arena";
    public const string Lobby = "Lobby";

    /// <summary>What every test peer starts with: the test car spawnable and short timeouts.</summary>
    public static readonly NetConfig BaseConfig = NetConfig.Default with
    {
        Spawnables = new[] { TestCar.Template },
        ConnectTimeoutMs = 1500,
        DisconnectTimeoutMs = 1500,
    };

    /// <summary>A peer on <paramref name="network"/> (a fresh one when null), or on real UDP when <paramref name="udp"/>.</summary>
    public TestPeer(Action<Engine>? buildArena = null, Action<NetSystem>? setup = null, Action<Engine>? buildLobby = null, string start = Arena,
        Func<NetConfig, NetConfig>? config = null, MemoryNetwork? network = null, bool udp = false, float frameSeconds = 0.02f)
    {
        if (udp && network is not null) throw new ArgumentException("a peer is on real UDP or on an in-memory network, not both");
        var log = new Logger { WriteToStandardError = false };
        Engine = new Engine(new EngineOptions { Log = log });
        Log = log.Capture();
        Engine.Scenes.Register(Arena, buildArena ?? (static _ => { }));
        Engine.Scenes.Register(Lobby, buildLobby ?? (static _ => { }));
        Net = Engine.AddSystem(new NetSystem());
        Network = udp ? null : network ?? new MemoryNetwork();
        Network?.Attach(Net);
        FrameSeconds = frameSeconds;
        Net.Catalog.Add<TestCar>();
        Config = config?.Invoke(BaseConfig) ?? BaseConfig;
        setup?.Invoke(Net);
        Engine.Start(start);
    }

    public Engine Engine { get; }
    public NetSystem Net { get; }

    /// <summary>The in-memory network this peer talks over; null on real UDP.</summary>
    public MemoryNetwork? Network { get; }

    /// <summary>How long each of this peer's frames is.</summary>
    public float FrameSeconds { get; }

    /// <summary>The configuration <see cref="Host"/> and <see cref="Join"/> start with.</summary>
    public NetConfig Config { get; }
    public LogCapture Log { get; }

    /// <summary>One frame of this peer alone; the network's clock is <see cref="Pump"/>'s to move.</summary>
    public void Frame() => Engine.RunFrame(FrameSeconds);

    public IEnumerable<string> Lines(LogLevel level) => Log.Entries.Where(e => e.Level == level).Select(e => e.Message);

    public TestCar? Car(uint netId) => Net.Objects.TryGetValue(netId, out var o) ? o.Node.Get<TestCar>() : null;

    /// <summary>A host on a free port of a fresh in-memory network, or of real UDP when <paramref name="udp"/>.</summary>
    public static TestPeer Host(Action<Engine>? buildArena = null, Action<NetSystem>? setup = null, Func<NetConfig, NetConfig>? config = null, bool udp = false)
    {
        var peer = new TestPeer(buildArena, setup, config: config, udp: udp);
        Assert.True(peer.Net.StartHost(0, peer.Config));
        return peer;
    }

    /// <summary>A client joining <paramref name="host"/> on the host's network that has loaded its scene and asked for nothing yet.</summary>
    public static TestPeer Join(TestPeer host, Action<Engine>? buildArena = null, Action<NetSystem>? setup = null, Func<NetConfig, NetConfig>? config = null)
    {
        var peer = new TestPeer(buildArena, setup, config: config, network: host.Network, udp: host.Network is null);
        Assert.True(peer.Net.StartClient("127.0.0.1", host.Net.Port, peer.Config));
        return peer;
    }

    public void Dispose() => Engine.Dispose();
}
