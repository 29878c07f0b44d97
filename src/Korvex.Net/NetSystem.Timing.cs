namespace Korvex.Net;

// How old what arrives is: the server times a ping to each client, and every replicated value
// carries the time it held at its origin, so a copy can carry a report forward to now. Times are
// physics times (where poses live): a frame's messages leave after its steps and are read before
// the next frame's, so a trip between peers stepping together costs no time at all.
public sealed partial class NetSystem
{
    /// <summary>Time between two pings of a connection.</summary>
    public const double PingSeconds = 0.25;

    // A round trip beyond these is taken as them (a peer cannot make us look seconds back or ahead).
    // It can be a little below zero: a frame reads what arrived before its steps, so between peers
    // whose frames interleave a message reaches a physics time up to a frame earlier than it left.
    private const double MaxRoundTrip = 2.0, MinRoundTrip = -0.1;

    // Each new round-trip sample moves the estimate by this share.
    private const double RoundTripShare = 0.2;

    private double _nextPingAt;
    private NetConnection? _dispatching;
    private uint _pongNumber;
    private double _pingReceivedAt = -1;

    // Pings are the layer's upkeep: they are not counted in MessagesSent and BytesSent.
    private bool _timing;

    /// <summary>
    /// This peer's physics time at which values set now held at their origin. While a command from a
    /// remote client is handled: less its one-way time, and less the step that ran between the
    /// owner reading the value at the start of a step and sending it at the frame's end.
    /// </summary>
    internal double OriginTime => Engine.Clock.PhysicsTime -
        (_dispatching is { IsLocal: false } from ? from.OneWaySeconds + Engine.Clock.FixedStep : 0);

    /// <summary>On a client: the round trip to its server as the server's pings measured it (0 before the first).</summary>
    public double ServerRoundTripSeconds => _toServer?.RoundTripSeconds ?? 0;

    /// <summary>The channel pings travel on: the first that drops rather than resends, so a loss does not stretch a sample.</summary>
    private int PingChannel
    {
        get
        {
            for (int i = 0; i < Channels.Count; i++)
                if (Channels[i] != NetDelivery.ReliableOrdered) return i;
            return 0;
        }
    }

    private void SendPings()
    {
        SendPong();
        double now = Engine.Clock.PhysicsTime;
        if (!IsServerActive || now < _nextPingAt) return;
        _nextPingAt = now + PingSeconds;
        int channel = PingChannel;
        foreach (var c in _connections)
        {
            if (c.IsLocal || !c.IsConnected) continue;
            c.PingNumber++;
            c.PingSentAt = now;
            var frame = RentFrame(NetFrame.Ping);
            frame.WritePacked(c.PingNumber);
            frame.WritePackedInt(Tenths(c.RoundTripSeconds));
            _timing = true;
            SendToClient(c, frame, channel, "ping");
            _timing = false;
            ReturnFrame(frame);
        }
    }

    /// <summary>A client learns its own round trip from a ping and answers it at the frame's end.</summary>
    private void HandlePing(NetConnection from, NetReader reader)
    {
        uint number = reader.ReadPacked();
        double roundTrip = Math.Clamp(Seconds(reader.ReadPackedInt()), MinRoundTrip, MaxRoundTrip);
        if (IsServerActive) return;
        from.RoundTripSeconds = roundTrip;
        _pongNumber = number;
        _pingReceivedAt = Engine.Clock.PhysicsTime;
    }

    /// <summary>The answer to the last ping, with how long this peer held it (the frame's steps), which the trip does not include.</summary>
    private void SendPong()
    {
        if (_pingReceivedAt < 0) return;
        var frame = RentFrame(NetFrame.Pong);
        frame.WritePacked(_pongNumber);
        frame.WritePacked((uint)Math.Round(Math.Max(0, Engine.Clock.PhysicsTime - _pingReceivedAt) * 1e4));
        _pingReceivedAt = -1;
        _timing = true;
        SendToServer(frame, PingChannel, "pong");
        _timing = false;
        ReturnFrame(frame);
    }

    private void HandlePong(NetConnection from, NetReader reader)
    {
        // Only the answer to the newest ping counts; an older or forged number is ignored.
        if (reader.ReadPacked() != from.PingNumber || from.PingSentAt < 0) return;
        double held = reader.ReadPacked() / 1e4;
        double sample = Math.Clamp(Engine.Clock.PhysicsTime - from.PingSentAt - held, MinRoundTrip, MaxRoundTrip);
        from.PingSentAt = -1;
        from.RoundTripSeconds = from.Pings++ == 0 ? sample : from.RoundTripSeconds + RoundTripShare * (sample - from.RoundTripSeconds);
    }

    // Round trips travel as whole tenths of a millisecond (signed, packed).
    private static int Tenths(double seconds) => (int)Math.Round(Math.Clamp(seconds, MinRoundTrip, MaxRoundTrip) * 1e4);

    private static double Seconds(int tenths) => tenths / 1e4;

    /// <summary>Milliseconds since a part's values held at their origin, as a state update carries it.</summary>
    private uint AgeOf(Networked part) => (uint)Math.Clamp(Math.Round((Engine.Clock.PhysicsTime - part.ReportedAt) * 1000), 0, 60000);

    /// <summary>A client's time of values that left the server <paramref name="ageMs"/> after their origin.</summary>
    private double ArrivedOrigin(uint ageMs) =>
        Engine.Clock.PhysicsTime - (_toServer?.OneWaySeconds ?? 0) - Math.Min(ageMs, 60000) / 1000.0;
}
