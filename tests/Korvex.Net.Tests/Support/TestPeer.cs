using Korvex.Runtime;
using Korvex.Runtime.Logging;

namespace Korvex.Net.Tests.Support;

/// <summary>One peer of a test: its own engine with a quiet, captured log and a network system.</summary>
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

    public TestPeer(Action<Engine>? buildArena = null, Action<NetSystem>? setup = null, Action<Engine>? buildLobby = null, string start = Arena,
        Func<NetConfig, NetConfig>? config = null)
    {
        var log = new Logger { WriteToStandardError = false };
        Engine = new Engine(new EngineOptions { Log = log });
        Log = log.Capture();
        Engine.Scenes.Register(Arena, buildArena ?? (static _ => { }));
        Engine.Scenes.Register(Lobby, buildLobby ?? (static _ => { }));
        Net = Engine.AddSystem(new NetSystem());
        Net.Catalog.Add<TestCar>();
        Config = config?.Invoke(BaseConfig) ?? BaseConfig;
        setup?.Invoke(Net);
        Engine.Start(start);
    }

    public Engine Engine { get; }
    public NetSystem Net { get; }

    /// <summary>The configuration <see cref="Host"/> and <see cref="Join"/> start with.</summary>
    public NetConfig Config { get; }
    public LogCapture Log { get; }

    public void Frame() => Engine.RunFrame(0.02f);

    public IEnumerable<string> Lines(LogLevel level) => Log.Entries.Where(e => e.Level == level).Select(e => e.Message);

    public TestCar? Car(uint netId) => Net.Objects.TryGetValue(netId, out var o) ? o.Node.Get<TestCar>() : null;

    /// <summary>A host on a free port.</summary>
    public static TestPeer Host(Action<Engine>? buildArena = null, Action<NetSystem>? setup = null, Func<NetConfig, NetConfig>? config = null)
    {
        var peer = new TestPeer(buildArena, setup, config: config);
        Assert.True(peer.Net.StartHost(0, peer.Config));
        return peer;
    }

    /// <summary>A client joining <paramref name="host"/> that has loaded its scene and asked for nothing yet.</summary>
    public static TestPeer Join(TestPeer host, Action<Engine>? buildArena = null, Action<NetSystem>? setup = null, Func<NetConfig, NetConfig>? config = null)
    {
        var peer = new TestPeer(buildArena, setup, config: config);
        Assert.True(peer.Net.StartClient("127.0.0.1", host.Net.Port, peer.Config));
        return peer;
    }

    public void Dispose() => Engine.Dispose();
}
