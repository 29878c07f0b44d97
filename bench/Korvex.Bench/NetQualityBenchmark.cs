using System.Numerics;
using Korvex.Drive.Content.Scenes;
using Korvex.Drive.Multiplayer;
using Korvex.Drive.Vehicle;
using Korvex.Media.Input;
using Korvex.Net;
using Korvex.Net.Testing;
using Korvex.Physics;
using Korvex.Runtime;

namespace Korvex.Bench;

/// <summary>
/// How closely a player car's copies follow it as players meet it: a host and two clients in one
/// process on the in-memory network (seeded delay, jitter and loss per datagram), pumped in fixed
/// frames of 1/60 s; client A drives a weaving route at about 23 m/s, the host and client B watch.
/// Each copy is measured against A's car at the same instant (every peer's pose after the same frame).
/// </summary>
public sealed class NetQualityBenchmark : IBenchmark
{
    private const float FrameSeconds = 1f / 60f;
    private const double WarmSeconds = 10.0;
    private const double MeasureSeconds = 40.0;
    private const float CruiseSpeed = 23f;

    public string Name => "net-quality";

    public string Description => "copies of a car weaving at 23 m/s on the host and another client under lan, 100 ms delay, 5 % and 20 % loss, a 150 ms round trip with 2 % loss: error, freezes, speed jitter; the same over UDP through a local proxy (udp-*); 'wire': bytes per client and host CPU at 16 clients in the town with traffic over UDP";

    private sealed record Condition(string Name, double Delay, double Jitter, double Loss);

    private static readonly Condition[] Conditions =
    {
        new("lan", 0, 0, 0),
        new("delay100", 0.1, 0.03, 0),
        new("loss5", 0, 0, 0.05),
        new("loss20", 0, 0, 0.2),
        // A 150 ms round trip over a line that loses 2 %: a game joined across the internet.
        new("wan150", 0.075, 0, 0.02),
    };

    public int Run(string[] args)
    {
        var only = args.Length > 0 ? args : null;
        foreach (var c in Conditions)
            if (only is null || only.Contains(c.Name)) Measure(c);
        foreach (var c in Conditions)
            if (only is null || only.Contains("udp-" + c.Name)) NetQualityUdp.Measure(c.Name, c.Delay, c.Jitter, c.Loss);
        if (only is null || only.Contains("wire")) NetQualityWire.Measure(16);
        return 0;
    }

    /// <summary>One peer: the game's systems and content on a flat arena with the game's network manager.</summary>
    internal sealed class Peer : IDisposable
    {
        public Peer(string name, int vehicle, MemoryNetwork? network, int players)
        {
            Engine = PlayerEngine.Create(name, vehicle);
            Engine.Scenes.Register("Arena", e =>
            {
                e.Create("Ground").Attach(ColliderMesh.FlatGround(6000f));
                var manager = NetworkManagerObject.Add(e);
                manager.OnlineScene = manager.OfflineScene = null;
                manager.MaxPlayers = players;
                for (int i = 0; i < players; i++) e.Create($"Start{i}", new Vector3(40f * i, 0.3f, 0f)).Attach(new NetStartPoint());
            });
            Net = Engine.GetSystem<NetSystem>()!;
            network?.Attach(Net);
            Input = Engine.GetSystem<InputSystem>()!;
            Engine.Start("Arena");
        }

        public Engine Engine { get; }
        public NetSystem Net { get; }
        public InputSystem Input { get; }
        public Korvex_NetworkManager Manager => Korvex_NetworkManager.Instance(Engine)!;
        public Client_Vehicle_Manager? Own => Engine.FindAll<Client_Vehicle_Manager>().FirstOrDefault(v => v.IsLocalPlayer);
        public Client_Vehicle_Manager? Copy(uint netId) => Engine.FindAll<Client_Vehicle_Manager>().FirstOrDefault(v => v.NetId == netId && !v.IsLocalPlayer);

        /// <summary>The weaving route: a slow sine of steering, the throttle holding about 23 m/s.</summary>
        public void Drive(double time, float speed)
        {
            Input.SetAxisOverride(CarUserControl_Online.SteeringAxis, 0.18f * float.Sin((float)time * 2f * float.Pi / 5f));
            Input.SetAxisOverride(CarUserControl_Online.ThrottleAxis, float.Clamp(0.35f + 0.4f * (CruiseSpeed - speed), -0.3f, 1f));
        }

        public void Dispose() => Engine.Dispose();
    }

    private static void Measure(Condition condition)
    {
        var network = new MemoryNetwork(seed: 5) { Delay = condition.Delay, Jitter = condition.Jitter, LossShare = condition.Loss };
        var pump = new NetPump(network, FrameSeconds);
        using var host = new Peer("Hana", 1, network, 3);
        using var driver = new Peer("Ada", 0, network, 3);
        using var other = new Peer("Bea", 2, network, 3);
        pump.Add(host.Engine).Add(driver.Engine).Add(other.Engine);
        if (!host.Net.StartHost(0, host.Manager.Configuration())) throw new InvalidOperationException("the host did not start");
        if (!driver.Net.StartClient("memory", host.Net.Port, driver.Manager.Configuration())) throw new InvalidOperationException("a client did not start");
        if (!other.Net.StartClient("memory", host.Net.Port, other.Manager.Configuration())) throw new InvalidOperationException("a client did not start");
        if (!pump.RunUntil(() => driver.Own is { } own && host.Copy(own.NetId) is not null && other.Copy(own.NetId) is not null, 2000))
            throw new InvalidOperationException("the copies did not appear");

        var car = driver.Own!;
        var onHost = host.Copy(car.NetId)!;
        var onOther = other.Copy(car.NetId)!;
        var hostErrors = new List<double>();
        var otherErrors = new List<double>();
        var drawn = new List<Vector3>();
        int frames = (int)((WarmSeconds + MeasureSeconds) / FrameSeconds);
        for (int f = 0; f < frames; f++)
        {
            double time = f * FrameSeconds;
            driver.Drive(time, car.Vehicle_Body!.Velocity.Length());
            pump.Tick();
            if (time < WarmSeconds) continue;
            var at = car.Node.Position;
            hostErrors.Add(Vector3.Distance(at, onHost.Node.Position));
            otherErrors.Add(Vector3.Distance(at, onOther.Node.Position));
            drawn.Add(onOther.Node.DrawnPosition);
        }
        Console.WriteLine(Line(condition.Name, hostErrors, otherErrors, drawn));
    }

    /// <summary>
    /// The condition's line: errors on the host and on the other client, and from the other client's
    /// drawn copy, frame by frame, the longest time it stood still and the median change of its speed.
    /// </summary>
    internal static string Line(string name, List<double> hostErrors, List<double> otherErrors, List<Vector3> drawn)
    {
        var jumps = new List<double>();
        double longestFreeze = 0, freeze = 0, lastSpeed = double.NaN;
        for (int i = 1; i < drawn.Count; i++)
        {
            double moved = Vector3.Distance(drawn[i - 1], drawn[i]);
            freeze = moved < 1e-3 ? freeze + FrameSeconds : 0;
            longestFreeze = Math.Max(longestFreeze, freeze);
            double speed = moved / FrameSeconds;
            if (!double.IsNaN(lastSpeed)) jumps.Add(Math.Abs(speed - lastSpeed));
            lastSpeed = speed;
        }
        return $"net-quality {name} host-median={Median(hostErrors):F2} other-median={Median(otherErrors):F2} " +
            $"other-p95={Percentile(otherErrors, 0.95):F2} other-max={Percentile(otherErrors, 1):F2} longest-freeze={longestFreeze:F2} speed-jitter={Median(jumps):F2}";
    }

    private static double Median(List<double> values) => Percentile(values, 0.5);

    private static double Percentile(List<double> values, double share)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted.Count == 0 ? double.NaN : sorted[(int)(share * (sorted.Count - 1))];
    }
}
