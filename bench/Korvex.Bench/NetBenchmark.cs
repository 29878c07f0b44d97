using System.Diagnostics;
using System.Numerics;
using Korvex.Net;
using Korvex.Runtime;
using Korvex.Runtime.Content;
using Korvex.Runtime.Logging;
using Korvex.Runtime.Scene;
using LiteNetLib;

namespace Korvex.Bench;

/// <summary>
/// Encoding and decoding rates of a drive-input command frame, then a stream of those commands from
/// a client to a server on loopback: through our layer, and the same bytes through the library directly.
/// </summary>
public sealed class NetBenchmark : IBenchmark
{
    public string Name => "net";

    public string Description => "wire encode/decode rates; a loopback stream of small commands, our layer vs the raw library";

    private const uint CmdMoveId = 0x56293848;
    private const int StreamMessages = 200_000;
    private const int PerFrame = 200;

    public int Run(string[] args)
    {
        MeasureCoding();
        var (ours, oursBytes) = StreamThroughLayer();
        var (raw, rawBytes) = StreamThroughLibrary();
        Console.WriteLine($"stream_messages={StreamMessages}");
        Console.WriteLine($"layer_messages_per_s={ours:F0}");
        Console.WriteLine($"layer_wire_bytes_per_message={oursBytes:F2}");
        Console.WriteLine($"library_messages_per_s={raw:F0}");
        Console.WriteLine($"library_wire_bytes_per_message={rawBytes:F2}");
        Console.WriteLine($"bytes_ratio={oursBytes / rawBytes:F3}");
        Console.WriteLine($"ratio={ours / raw:F3}");
        return 0;
    }

    private static void WriteMove(NetWriter w, float s)
    {
        NetFrame.WriteHeader(w, NetFrame.Command);
        w.WritePacked(CmdMoveId);
        w.WriteNetId(7);
        w.WriteFloat(s);
        w.WriteFloat(0.5f);
        w.WriteFloat(0.5f);
        w.WriteFloat(0f);
        NetFrame.FillLength(w, out _);
    }

    private static void MeasureCoding()
    {
        const int n = 5_000_000;
        var w = new NetWriter();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++)
        {
            w.Clear();
            WriteMove(w, i);
        }
        double encode = n / sw.Elapsed.TotalSeconds;

        var bytes = w.ToArray();
        var r = new NetReader(bytes);
        float sum = 0;
        sw.Restart();
        for (int i = 0; i < n; i++)
        {
            r.Reset(bytes, 0, bytes.Length);
            r.ReadUInt16();
            r.ReadUInt16();
            r.ReadPacked();
            r.ReadNetId();
            sum += r.ReadFloat() + r.ReadFloat() + r.ReadFloat() + r.ReadFloat();
        }
        double decode = n / sw.Elapsed.TotalSeconds;
        Console.WriteLine($"frame_bytes={bytes.Length}");
        Console.WriteLine($"encode_frames_per_s={encode:F0}");
        Console.WriteLine($"decode_frames_per_s={decode:F0}");
        if (sum < 0) Console.WriteLine("unreachable");
    }

    private sealed class Mover : Networked, INetworkedClass
    {
        public static readonly Template Template = new("Mover", static _ =>
        {
            var root = new SceneNode("Mover");
            root.Attach(new NetIdentity { LocalPlayerAuthority = true });
            root.Attach(new Mover());
            return root;
        });

        public long Received;

        public static void RegisterNetworking(NetCatalog catalog)
        {
            catalog.RegisterCommand<Mover>(CmdMoveId, "CmdMove", static (m, a) =>
            {
                if (!m.AcceptCommand("CmdMove")) return;
                a.ReadFloat(); a.ReadFloat(); a.ReadFloat(); a.ReadFloat();
                m.Received++;
            });
            catalog.RegisterClass("Mover", 1);
        }

        public void CmdMove(float steering, float accel, float footbrake, float handbrake)
        {
            if (RouteCommand("CmdMove") != CallRoute.Send) return;
            var frame = BeginCommand(CmdMoveId);
            frame.WriteFloat(steering);
            frame.WriteFloat(accel);
            frame.WriteFloat(footbrake);
            frame.WriteFloat(handbrake);
            SendCommand(frame, "CmdMove");
        }
    }

    private static readonly NetConfig BenchConfig = NetConfig.Default with { Spawnables = new[] { Mover.Template }, CollectStatistics = true };

    private static Engine Peer()
    {
        var engine = new Engine(new EngineOptions { Log = new Logger { WriteToStandardError = false } });
        engine.Scenes.Register("Bench", static _ => { });
        var net = engine.AddSystem(new NetSystem());
        net.Catalog.Add<Mover>();
        engine.Start();
        return engine;
    }

    private static (double MessagesPerSecond, double BytesPerMessage) StreamThroughLayer()
    {
        using var server = Peer();
        using var client = Peer();
        var serverNet = server.GetSystem<NetSystem>()!;
        var clientNet = client.GetSystem<NetSystem>()!;
        serverNet.StartServer(0, BenchConfig);
        clientNet.ClientSceneChanged += _ => clientNet.RequestReady();
        clientNet.StartClient("127.0.0.1", serverNet.Port, BenchConfig);
        Step(() => serverNet.Connections.Any(c => c.IsReady), server, client);
        var node = serverNet.Instantiate(Mover.Template, Vector3.Zero, Quaternion.Identity);
        serverNet.AddPlayer(serverNet.Connections[0], node, 0);
        var received = node.Get<Mover>()!;
        Step(() => clientNet.Objects.Values.Any(o => o.IsLocalPlayer), server, client);
        var mover = clientNet.Objects.Values.First(o => o.IsLocalPlayer).Node.Get<Mover>()!;

        long bytesBefore = clientNet.WireBytesSent;
        var sw = Stopwatch.StartNew();
        int sent = 0;
        while (received.Received < StreamMessages)
        {
            for (int i = 0; i < PerFrame && sent < StreamMessages; i++, sent++) mover.CmdMove(i, 0.5f, 0.5f, 0f);
            client.RunFrame(0.02f);
            server.RunFrame(0.02f);
        }
        double seconds = sw.Elapsed.TotalSeconds;
        return (StreamMessages / seconds, (double)(clientNet.WireBytesSent - bytesBefore) / StreamMessages);
    }

    private static (double MessagesPerSecond, double BytesPerMessage) StreamThroughLibrary()
    {
        long received = 0;
        var serverListener = new EventBasedNetListener();
        serverListener.ConnectionRequestEvent += r => r.Accept();
        serverListener.NetworkReceiveEvent += (_, reader, _, _) =>
        {
            reader.GetUShort(); reader.GetUShort();
            reader.GetBytesSegment(reader.AvailableBytes);
            received++;
        };
        var server = new NetManager(serverListener) { ChannelsCount = 2, AutoRecycle = true, IPv6Enabled = false };
        server.Start(0);
        var clientListener = new EventBasedNetListener();
        var client = new NetManager(clientListener) { ChannelsCount = 2, AutoRecycle = true, IPv6Enabled = false, EnableStatistics = true };
        client.Start();
        var peer = client.Connect("127.0.0.1", server.LocalPort, "bench");
        while (peer.ConnectionState != ConnectionState.Connected)
        {
            server.PollEvents();
            client.PollEvents();
            Thread.Sleep(1);
        }

        var frame = new NetWriter();
        long bytesBefore = client.Statistics.BytesSent;
        var sw = Stopwatch.StartNew();
        int sent = 0;
        while (received < StreamMessages)
        {
            client.PollEvents();
            for (int i = 0; i < PerFrame && sent < StreamMessages; i++, sent++)
            {
                frame.Clear();
                WriteMove(frame, i);
                peer.Send(frame.Span, 0, DeliveryMethod.ReliableOrdered);
            }
            client.TriggerUpdate();
            server.PollEvents();
        }
        double seconds = sw.Elapsed.TotalSeconds;
        double bytes = (double)(client.Statistics.BytesSent - bytesBefore) / StreamMessages;
        client.Stop();
        server.Stop();
        return (StreamMessages / seconds, bytes);
    }

    private static void Step(Func<bool> until, params Engine[] engines)
    {
        for (int i = 0; i < 5000 && !until(); i++)
        {
            foreach (var e in engines) e.RunFrame(0.02f);
            Thread.Sleep(1);
        }
        if (!until()) throw new InvalidOperationException("the peers did not connect");
    }
}
