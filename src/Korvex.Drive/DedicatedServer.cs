using System.Diagnostics;
using System.Runtime.InteropServices;
using Korvex.Drive.Multiplayer;
using Korvex.Drive.Traffic;
using Korvex.Net;
using Korvex.Runtime;
using Korvex.Runtime.Logging;

namespace Korvex.Drive;

/// <summary>
/// The free drive served with no player of its own (--server): headless, in real time, traffic
/// driven here, a status line every so often, and a clean stop on SIGTERM or SIGINT that tells
/// every client why.
/// </summary>
internal sealed class DedicatedServer
{
    public const string ShutdownReason = "server shutting down";

    /// <summary>Seconds between status lines.</summary>
    public const int DefaultStatusSeconds = 60;

    /// <summary>Players a server takes by default: as many as join a hosted game (the host's own slot is not needed).</summary>
    public const int DefaultMaxPlayers = NetOptions.DefaultMaxPlayers - 1;

    private const double FrameSeconds = 1.0 / 60.0;

    private readonly Engine _engine;
    private readonly Korvex_NetworkManager _manager;
    private readonly int _statusSeconds;
    private readonly LogLimiter _frameFailures;
    private volatile string? _stopSignal;

    private DedicatedServer(Engine engine, Korvex_NetworkManager manager, int statusSeconds)
    {
        _engine = engine;
        _frameFailures = LogLimiter.On(engine);
        _manager = manager;
        _statusSeconds = statusSeconds;
    }

    /// <summary>Starts serving on the started free-drive scene's network manager; null with the reason when it cannot.</summary>
    public static DedicatedServer? Start(Engine engine, NetOptions net, int maxPlayers, string? name, int statusSeconds, out string error)
    {
        error = "";
        if (Korvex_NetworkManager.Instance(engine) is not { } manager)
        {
            error = $"scene \"{engine.SceneName}\" has no network manager";
            return null;
        }
        manager.Port = net.Port;
        manager.MaxPlayers = maxPlayers;
        manager.CollectStatistics = true;
        manager.ServerName = name ?? $"{Launcher.ProductName} server";
        if (!manager.StartDedicated())
        {
            error = $"cannot serve on port {net.Port}";
            return null;
        }
        engine.Log.Info($"dedicated server \"{manager.ServerName}\" on port {manager.Net.Port}, up to {ServerStatus.Count(maxPlayers, "player")}");
        return new DedicatedServer(engine, manager, statusSeconds);
    }

    /// <summary>
    /// Off, frames run back to back and the status clock counts frames instead of seconds: a test on
    /// the in-memory network then runs as fast as the machine allows, the same on a loaded one.
    /// </summary>
    public bool RealTime { get; set; } = true;

    /// <summary>Runs until a signal, a quit or <paramref name="frames"/>; 0 after a clean stop.</summary>
    public int Run(int? frames)
    {
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        var status = new ServerStatus();
        var clock = Stopwatch.StartNew();
        double nextStatus = _statusSeconds;
        status.Begin(_manager.Net, 0);
        for (long n = 0; _stopSignal is null && !_engine.QuitRequested && (frames is null || n < frames.Value); n++)
        {
            long before = Stopwatch.GetTimestamp();
            try
            {
                _engine.RunFrame((float)FrameSeconds);
            }
            catch (Exception e)
            {
                // The engine guards every component and system; this is the last line, so one bad frame never ends the game.
                _frameFailures.Write(_engine.Log, LogLevel.Error, $"a server frame failed: {e.GetType().Name}: {e.Message}");
            }
            status.Frame(Stopwatch.GetElapsedTime(before).TotalSeconds);
            double now = RealTime ? clock.Elapsed.TotalSeconds : (n + 1) * FrameSeconds;
            if (now >= nextStatus)
            {
                _engine.Log.Info(status.Line(_manager.Net, Players(), TrafficCars(), now));
                status.Begin(_manager.Net, now);
                nextStatus += _statusSeconds;
            }
            double ahead = (n + 1) * FrameSeconds - clock.Elapsed.TotalSeconds;
            if (RealTime && ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
        if (_stopSignal is { } signal) _engine.Log.Info($"{signal}: {ShutdownReason}");
        int players = Players();
        _manager.StopServer(ShutdownReason);
        // The library sends the disconnects from its own thread; give them a moment on the wire.
        if (RealTime && players > 0) Thread.Sleep(200);
        _engine.Log.Info($"dedicated server stopped ({ServerStatus.Count(players, "player")} told)");
        return _stopSignal is not null ? 0 : _engine.ExitCode;
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        _stopSignal = context.Signal.ToString();
    }

    private int Players() => _manager.Net.Connections.Count(c => c.Players.Count > 0);

    private int TrafficCars() => _engine.FindAll<Server_Vehicle_TrafficHandler>().Count;
}
