/*
 * Runs the dedicated server for 60 frames with one component that throws in its frame and physics
 * callbacks, and checks that the loop ends normally, the traffic is there and the log stays short.
 * The scene is started first, then the network attached, then the server started, and only then is
 * the failing component added.
 */
using Korvex.Drive.Content;
using Korvex.Drive.Content.Scenes;
using Korvex.Drive.Multiplayer;
using Korvex.Drive.Traffic;
using Korvex.Net;
using Korvex.Net.Testing;
using Korvex.Runtime;
using Korvex.Runtime.Logging;

namespace Korvex.Drive.Tests.Multiplayer;

/// <summary>The dedicated server's own loop, in this process, on the in-memory network, its frames run back to back.</summary>
public class DedicatedServerLoopTests
{
    [Fact]
    public void A_component_that_fails_every_step_costs_log_lines_not_the_server()
    {
        var log = new Logger { WriteToStandardError = false };
        using var capture = log.Capture();
        using var engine = new Engine(new EngineOptions { Log = log });
        GameSystems.Install(engine);
        engine.AddSystem(new MultiplayerOptions { Discovery = false });
        GameContent.Register(engine);
        engine.Start(FreeDriveScene.Name);
        // The in-memory network has to be in place before DedicatedServer.Start, which begins
        // serving through the engine's NetSystem.
        new MemoryNetwork().Attach(engine.GetSystem<NetSystem>()!);
        var net = new NetOptions { Server = true, Port = 0 };
        var server = DedicatedServer.Start(engine, net, maxPlayers: 4, name: null, statusSeconds: 60, out var error);
        Assert.True(server is not null, error);
        server.RealTime = false;
        FailingPart broken;
        using (engine.Enter()) broken = engine.Create("Broken").Attach(new FailingPart());

        Assert.Equal(0, server.Run(frames: 60));
        // All 60 calls arrive, so a component that throws is not dropped after its first failure.
        Assert.Equal(60, broken.Frames);
        Assert.Equal(40, engine.FindAll<Server_Vehicle_TrafficHandler>().Count);
        var failures = capture.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.Contains(failures, m => m.StartsWith("FailingPart.OnFrame failed: InvalidOperationException: broken in the frame"));
        Assert.Contains(failures, m => m.StartsWith("FailingPart.OnPhysicsStep failed"));
        // With a log line for each failure, 60 frames would give at least 60, far over this limit.
        Assert.True(failures.Count < 20, $"{failures.Count} error lines: repeats should be held back");
        Assert.Contains("dedicated server stopped (0 players told)", capture.Entries.Select(e => e.Message));
    }
}
