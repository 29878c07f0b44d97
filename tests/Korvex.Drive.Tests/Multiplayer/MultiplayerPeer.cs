using System.Numerics;
using Korvex.Drive.Content;
using Korvex.Drive.Content.Scenes;
using Korvex.Drive.Content.Templates;
using Korvex.Drive.Game;
using Korvex.Drive.Multiplayer;
using Korvex.Media.Hosting;
using Korvex.Media.Input;
using Korvex.Net;
using Korvex.Net.Testing;
using Korvex.Physics;
using Korvex.Runtime;
using Korvex.Runtime.Logging;
using Korvex.Runtime.Settings;
using Korvex.Drive.Shared;

namespace Korvex.Drive.Tests.Multiplayer;

/// <summary>
/// One peer of a multiplayer test: an engine with the game's content, its own settings (name and
/// vehicle) and a quiet, captured log, playing a flat arena with the game's network manager. Peers
/// talk over an in-memory network whose clock <see cref="Pump"/> moves with their frames, so a test
/// runs the same on a loaded machine (a peer made without one gets a network of its own: none opens
/// a socket; only the end-to-end tests' game processes use real UDP).
/// </summary>
internal sealed class MultiplayerPeer : IDisposable
{
    public const string Arena = "MpArena";

    public MultiplayerPeer(string? name = null, int? vehicle = null, MemoryNetwork? network = null)
    {
        Network = network ?? new MemoryNetwork();
        var log = new Logger { WriteToStandardError = false };
        var settings = SettingsStore.InMemory(log);
        if (name is not null) settings.WriteString(StoredKeys.PlayerName, name);
        if (vehicle is { } v) settings.WriteInt(StoredKeys.ChosenVehicle, v);
        Engine = new Engine(new EngineOptions { Log = log, Settings = settings });
        Log = log.Capture();
        MediaSystems.Install(Engine);
        Engine.AddSystem(new PhysicsWorld());
        Net = Engine.AddSystem(new NetSystem());
        Network.Attach(Net);
        GameContent.Register(Engine);
        Engine.Scenes.Register(Arena, static e =>
        {
            e.Create("Ground").Attach(ColliderMesh.FlatGround(400f));
            var manager = NetworkManagerObject.Add(e);
            manager.OnlineScene = null;
            manager.OfflineScene = null;
            for (int i = 0; i < 16; i++)
                e.Create($"Start{i}", new Vector3(-60f + 8f * i, 0.3f, 0f)).Attach(new NetStartPoint());
            e.Create("SceneCamera", new Vector3(0f, 5f, -20f));
            MultiplayerHud.Add(e);
        });
        Engine.Start(Arena);
    }

    public Engine Engine { get; }

    /// <summary>The in-memory network this peer talks over; null on real UDP.</summary>
    public MemoryNetwork Network { get; }
    public NetSystem Net { get; }
    public LogCapture Log { get; }
    public Korvex_NetworkManager Manager => Korvex_NetworkManager.Instance(Engine)!;
    public InputSystem Input => Engine.GetSystem<InputSystem>()!;
    public Client_Vehicle_UI Hud => Engine.Find(MultiplayerHud.Name)!.Get<Client_Vehicle_UI>()!;
    public Korvex.Runtime.Scene.SceneNode Camera => Engine.Find("SceneCamera")!;

    /// <summary>A host on <paramref name="network"/>, a fresh in-memory network by default.</summary>
    public static MultiplayerPeer Host(string? name = null, int? vehicle = null, MemoryNetwork? network = null)
    {
        var peer = new MultiplayerPeer(name, vehicle, network);
        Assert.True(peer.Net.StartHost(0, peer.Manager.Configuration()));
        return peer;
    }

    /// <summary>A client of <paramref name="host"/>, on the host's network unless given another.</summary>
    public static MultiplayerPeer Join(MultiplayerPeer host, string? name = null, int? vehicle = null, MemoryNetwork? network = null)
    {
        var peer = new MultiplayerPeer(name, vehicle, network ?? host.Network);
        peer.Manager.Port = host.Net.Port;
        Assert.True(peer.Net.StartClient("127.0.0.1", host.Net.Port, peer.Manager.Configuration()));
        return peer;
    }

    public List<Client_Vehicle_Manager> Vehicles => Engine.FindAll<Client_Vehicle_Manager>();

    /// <summary>
    /// Single throws when there is no local vehicle or more than one, so a test has to pump until
    /// its car has spawned before reading this.
    /// </summary>
    public Client_Vehicle_Manager Own => Vehicles.Single(v => v.IsLocalPlayer);

    /// <summary>This peer's copy of <paramref name="other"/>'s own vehicle (by network id).</summary>
    public Client_Vehicle_Manager CopyOf(MultiplayerPeer other) => Vehicles.Single(v => v.NetId == other.Own.NetId);

    public IEnumerable<string> Lines(LogLevel level) => Log.Entries.Where(e => e.Level == level).Select(e => e.Message);

    public void Dispose() => Engine.Dispose();

    /// <summary>
    /// Runs every peer's frames of <paramref name="frameSeconds"/> until <paramref name="condition"/>
    /// holds, moving their in-memory networks on by a frame after each round.
    /// </summary>
    public static bool Pump(MultiplayerPeer[] peers, Func<bool> condition, int rounds = 1500, float frameSeconds = 0.02f)
    {
        var networks = peers.Select(p => p.Network).Distinct().ToArray();
        for (int i = 0; i < rounds; i++)
        {
            if (condition()) return true;
            foreach (var p in peers) p.Engine.RunFrame(frameSeconds);
            foreach (var n in networks) n.Advance(frameSeconds);
        }
        return condition();
    }

    /// <summary>
    /// The condition never holds, so exactly the given number of rounds is run and the result is of
    /// no interest.
    /// </summary>
    public static void Settle(MultiplayerPeer[] peers, int frames) => Pump(peers, () => false, frames);

    public static Vector3 Position(Client_Vehicle_Manager v) => v.Node.Position;
}
