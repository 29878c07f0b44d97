/*
 * Times the coding of a small command frame, then compares the cost of sending it through the
 * engine's network layer and through LiteNetLib alone. LayerSide and LibrarySide each own a client
 * and a server on loopback, and a Round on either sends the same number of messages and returns
 * nanoseconds per message. Run warms both up, resets their byte counts, alternates the measured
 * rounds and compares the medians. The library side writes its frames with WriteMove and the layer
 * side through Mover.CmdMove, so the two layouts and FrameBytes have to stay in step.
 */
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
/// Encoding and decoding rates of a drive-input command frame, then the CPU each of those commands
/// costs from a client to a server on loopback (sending and dispatch, not the wait for delivery):
/// through our layer, and the same bytes through the library directly.
/// </summary>
public sealed class NetBenchmark : IBenchmark
{
    public string Name => "net";

    public string Description => "wire encode/decode rates; CPU per drive-input command and wire bytes per payload byte, our layer vs the raw library";

    private const uint CmdMoveId = 0x56293848;

    public int Run(string[] args)
    {
        Console.WriteLine($"load_before={File.ReadAllText("/proc/loadavg").Trim()}");
        MeasureCoding();
        using var ours = new LayerSide();
        using var raw = new LibrarySide();
        // Warm up both until the JIT has settled, then alternate rounds so that load hits both alike.
        for (int i = 0; i < WarmRounds; i++)
        {
            ours.Round();
            raw.Round();
        }
        // Drops connection and warm-up traffic from the byte ratios, so this has to come after the
        // warm-up rounds.
        ours.ResetBytes();
        raw.ResetBytes();
        var oursNs = new List<double>();
        var rawNs = new List<double>();
        for (int i = 0; i < Rounds; i++)
        {
            // The side that goes first changes each round, so neither always runs in the other's
            // wake.
            if (i % 2 == 0)
            {
                oursNs.Add(ours.Round());
                rawNs.Add(raw.Round());
            }
            else
            {
                rawNs.Add(raw.Round());
                oursNs.Add(ours.Round());
            }
        }
        // Medians keep a few disturbed rounds from moving the result. With 1,200 ns for the layer
        // and 900 for the library, the ratio printed is 0.750.
        double o = Median(oursNs), r = Median(rawNs);
        Console.WriteLine($"rounds={Rounds} messages_per_round={PerRound}");
        Console.WriteLine($"layer_cpu_ns_per_message={o:F0}");
        Console.WriteLine($"library_cpu_ns_per_message={r:F0}");
        Console.WriteLine($"layer_wire_bytes_per_payload_byte={ours.WireBytesPerPayloadByte:F3}");
        Console.WriteLine($"library_wire_bytes_per_payload_byte={raw.WireBytesPerPayloadByte:F3}");
        Console.WriteLine($"load_after={File.ReadAllText("/proc/loadavg").Trim()}");
        // Above 1 our layer costs less CPU per message than the library alone.
        Console.WriteLine($"ratio={r / o:F3}");
        return 0;
    }

    private const int WarmRounds = 60;
    private const int Rounds = 100;
    private const int PerRound = 200;

    /// <summary>
    /// Sorts the caller's list in place and takes the upper middle: of 100 values, index 50, the
    /// 51st smallest. The list must not be empty.
    /// </summary>
    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    /// <summary>
    /// Only the first float varies between messages, so the frame size stays constant. FillLength
    /// comes last because the length is known only once the payload is written.
    /// </summary>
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
            // Reusing one writer keeps allocation of a new one out of the encoding loop.
            w.Clear();
            WriteMove(w, i);
        }
        double encode = n / sw.Elapsed.TotalSeconds;

        // Holds only the last frame encoded; the decoding loop reads that one frame again and
        // again.
        var bytes = w.ToArray();
        var r = new NetReader(bytes);
        float sum = 0;
        sw.Restart();
        for (int i = 0; i < n; i++)
        {
            r.Reset(bytes, 0, bytes.Length);
            // The reads must mirror WriteMove's order: two 16-bit header fields, the packed id,
            // the net id, then four floats.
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
        // Using sum keeps the decoding reads from being dropped as dead code. The frame's floats
        // are 4,999,999, 0.5, 0.5 and 0, so the sum is positive and nothing is printed.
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

        /// <summary>
        /// Commands handled by this instance. LayerSide watches it on the server's copy to learn
        /// when a round has arrived.
        /// </summary>
        public long Received;

        public static void RegisterNetworking(NetCatalog catalog)
        {
            catalog.RegisterCommand<Mover>(CmdMoveId, "CmdMove", static (m, a) =>
            {
                // A refused command isn't counted, and Round waits until the full number has been.
                if (!m.AcceptCommand("CmdMove")) return;
                a.ReadFloat(); a.ReadFloat(); a.ReadFloat(); a.ReadFloat();
                m.Received++;
            });
            catalog.RegisterClass("Mover", 1);
        }

        /// <summary>
        /// Client side of the command: it writes four floats in the order the registered handler
        /// reads them, and sends nothing unless the route is Send.
        /// </summary>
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

    /// <summary>
    /// Both ends use this one configuration, so the server and the client know the same Mover
    /// template.
    /// </summary>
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

    /// <summary>
    /// A client sending drive-input commands to a server through our layer. A round times the
    /// sending (frame, encode, queue, flush) and the server frames that dispatch them, not the
    /// wait for the datagrams to travel.
    /// </summary>
    private sealed class LayerSide : IDisposable
    {
        private readonly Engine _server = Peer(), _client = Peer();
        private readonly NetSystem _serverNet, _clientNet;
        /// <summary>
        /// Two copies of one player object: _received lives on the server and counts, _mover lives
        /// on the client and sends.
        /// </summary>
        private readonly Mover _received, _mover;
        private long _bytes0, _messages;

        /// <summary>
        /// Each stage depends on the one before: the server's port, a ready connection, the spawned
        /// player, then the client's own copy of it. Step runs both engines in turn while waiting,
        /// since neither has a thread here to run its frames.
        /// </summary>
        public LayerSide()
        {
            _serverNet = _server.GetSystem<NetSystem>()!;
            _clientNet = _client.GetSystem<NetSystem>()!;
            _serverNet.StartServer(0, BenchConfig);
            // Subscribed before StartClient so that the scene change can't be missed; the reply is
            // what leads to the IsReady that the next wait looks for.
            _clientNet.ClientSceneChanged += _ => _clientNet.RequestReady();
            _clientNet.StartClient("127.0.0.1", _serverNet.Port, BenchConfig);
            Step(() => _serverNet.Connections.Any(c => c.IsReady), _server, _client);
            var node = _serverNet.Instantiate(Mover.Template, Vector3.Zero, Quaternion.Identity);
            _serverNet.AddPlayer(_serverNet.Connections[0], node, 0);
            _received = node.Get<Mover>()!;
            Step(() => _clientNet.Objects.Values.Any(o => o.IsLocalPlayer), _server, _client);
            _mover = _clientNet.Objects.Values.First(o => o.IsLocalPlayer).Node.Get<Mover>()!;
        }

        public void ResetBytes() => (_bytes0, _messages) = (_clientNet.WireBytesSent, 0);

        /// <summary>
        /// Client traffic only, and meaningful once a round has run since the reset. After 20,000
        /// messages the payload is 520,000 bytes, so 572,000 bytes sent would give 1.100.
        /// </summary>
        public double WireBytesPerPayloadByte => (double)(_clientNet.WireBytesSent - _bytes0) / (_messages * FrameBytes);

        /// <summary>
        /// Adds up the elapsed time of the sending calls and of each server frame, including frames
        /// in which nothing had arrived yet. The yield between frames is left out.
        /// </summary>
        public double Round()
        {
            long target = _received.Received + PerRound;
            long busy = Stopwatch.GetTimestamp();
            for (int i = 0; i < PerRound; i++) _mover.CmdMove(i, 0.5f, 0.5f, 0f);
            _client.RunFrame(0.02f);
            busy = Stopwatch.GetTimestamp() - busy;
            while (_received.Received < target)
            {
                long start = Stopwatch.GetTimestamp();
                _server.RunFrame(0.02f);
                busy += Stopwatch.GetTimestamp() - start;
                if (_received.Received < target) Thread.Yield();
            }
            _messages += PerRound;
            // Converts timer ticks to nanoseconds per message: 300,000 ticks at 1e9 per second
            // over 200 messages are 1,500 ns.
            return busy * 1e9 / Stopwatch.Frequency / PerRound;
        }

        public void Dispose()
        {
            _client.Dispose();
            _server.Dispose();
        }
    }

    /// <summary>The same frames through the library directly, one library message each, timed the same way.</summary>
    private sealed class LibrarySide : IDisposable
    {
        private readonly NetManager _server, _client;
        private readonly NetPeer _peer;
        private readonly NetWriter _frame = new();
        private long _received, _bytes0, _messages;

        public LibrarySide()
        {
            var serverListener = new EventBasedNetListener();
            serverListener.ConnectionRequestEvent += r => r.Accept();
            serverListener.NetworkReceiveEvent += (_, reader, _, _) =>
            {
                // Steps over the two header fields and takes the rest as one segment; the ids and
                // floats are not decoded on this side.
                reader.GetUShort(); reader.GetUShort();
                reader.GetBytesSegment(reader.AvailableBytes);
                // Raised from PollEvents on the thread that runs Round, so the counter needs no
                // lock.
                _received++;
            };
            _server = new NetManager(serverListener) { ChannelsCount = 2, AutoRecycle = true, IPv6Enabled = false };
            _server.Start(0);
            // Statistics are switched on for the client alone, as only its BytesSent is read.
            _client = new NetManager(new EventBasedNetListener()) { ChannelsCount = 2, AutoRecycle = true, IPv6Enabled = false, EnableStatistics = true };
            _client.Start();
            _peer = _client.Connect("127.0.0.1", _server.LocalPort, "bench");
            // The handshake needs both ends polled: the server accepts the request inside its own
            // PollEvents.
            while (_peer.ConnectionState != ConnectionState.Connected)
            {
                _server.PollEvents();
                _client.PollEvents();
                Thread.Sleep(1);
            }
        }

        public void ResetBytes() => (_bytes0, _messages) = (_client.Statistics.BytesSent, 0);

        public double WireBytesPerPayloadByte => (double)(_client.Statistics.BytesSent - _bytes0) / (_messages * FrameBytes);

        public double Round()
        {
            long target = _received + PerRound;
            long busy = Stopwatch.GetTimestamp();
            _client.PollEvents();
            for (int i = 0; i < PerRound; i++)
            {
                _frame.Clear();
                WriteMove(_frame, i);
                // Reliable delivery matters to the wait below, which ends only when each message
                // has arrived; a lost datagram is sent again.
                _peer.Send(_frame.Span, 0, DeliveryMethod.ReliableOrdered);
            }
            // Asks the library's own thread to send now instead of at its next update.
            _client.TriggerUpdate();
            busy = Stopwatch.GetTimestamp() - busy;
            while (_received < target)
            {
                long start = Stopwatch.GetTimestamp();
                _server.PollEvents();
                busy += Stopwatch.GetTimestamp() - start;
                if (_received < target) Thread.Yield();
            }
            _messages += PerRound;
            return busy * 1e9 / Stopwatch.Frequency / PerRound;
        }

        public void Dispose()
        {
            _client.Stop();
            _server.Stop();
        }
    }

    /// <summary>
    /// Size of one WriteMove frame: 4 bytes of header, 16 of floats and 6 for the command id and
    /// net id together. The ratios on both sides divide by it, so it has to change with the layout;
    /// MeasureCoding prints the actual length as frame_bytes.
    /// </summary>
    private const int FrameBytes = 26;

    /// <summary>
    /// Runs the engines in turn until the condition holds, for at most 5,000 passes with a 1 ms
    /// sleep in each.
    /// </summary>
    private static void Step(Func<bool> until, params Engine[] engines)
    {
        for (int i = 0; i < 5000 && !until(); i++)
        {
            foreach (var e in engines) e.RunFrame(0.02f);
            Thread.Sleep(1);
        }
        // Checked once more because the last pass may have met the condition.
        if (!until()) throw new InvalidOperationException("the peers did not connect");
    }
}
