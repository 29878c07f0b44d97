/*
 * Runs one engine on the free-drive scene, with its own logger, in-memory settings and seed, and
 * attaches its network system to a MemoryNetwork that several peers of a test can share. Host and
 * Join build such a peer and then start its network side with the configuration of that peer's own
 * manager. The host has to be started first, because Join reads the port from it. Disposing a peer
 * disposes its engine.
 */
using Korvex.Drive.Content;
using Korvex.Drive.Content.Scenes;
using Korvex.Drive.Game;
using Korvex.Drive.Multiplayer;
using Korvex.Drive.Traffic;
using Korvex.Net;
using Korvex.Net.Testing;
using Korvex.Runtime;
using Korvex.Runtime.Logging;
using Korvex.Runtime.Settings;
using Korvex.Drive.Shared;

namespace Korvex.Drive.Tests.Traffic;

/// <summary>One peer of the real play scene (the town with its traffic) on an in-memory network.</summary>
internal sealed class TownPeer : IDisposable
{
    public TownPeer(MemoryNetwork network, int seed, int vehicle = 0)
    {
        var logger = new Logger { WriteToStandardError = false };
        var settings = SettingsStore.InMemory(logger);
        // Stored before the engine is built and the scene starts, so start-up code that reads the
        // chosen vehicle finds it.
        settings.WriteInt(StoredKeys.ChosenVehicle, vehicle);
        Engine = new Engine(new EngineOptions { Log = logger, Seed = seed, Settings = settings });
        // Capturing starts before the systems are installed, so messages from installation and
        // scene start are in Log too.
        Log = logger.Capture();
        GameSystems.Install(Engine);
        GameContent.Register(Engine);
        Engine.Start(FreeDriveScene.Name);
        Net = Engine.GetSystem<NetSystem>()!;
        network.Attach(Net);
    }

    public Engine Engine { get; }
    public NetSystem Net { get; }
    public LogCapture Log { get; }
    public Korvex_NetworkManager Manager => Korvex_NetworkManager.Instance(Engine)!;
    public List<Server_Vehicle_TrafficHandler> Traffic => Engine.FindAll<Server_Vehicle_TrafficHandler>();

    /// <summary>This peer's own car, once spawned.</summary>
    public Client_Vehicle_Manager? Own => Engine.FindAll<Client_Vehicle_Manager>().FirstOrDefault(v => v.IsLocalPlayer);

    public static TownPeer Host(MemoryNetwork network, int seed = 1, int vehicle = 0)
    {
        var peer = new TownPeer(network, seed, vehicle);
        Assert.True(peer.Net.StartHost(0, peer.Manager.Configuration()));
        return peer;
    }

    public static TownPeer Join(MemoryNetwork network, TownPeer host, int seed, int vehicle = 0)
    {
        var peer = new TownPeer(network, seed, vehicle);
        Assert.True(peer.Net.StartClient("memory", host.Net.Port, peer.Manager.Configuration()));
        return peer;
    }

    public void Dispose() => Engine.Dispose();
}
