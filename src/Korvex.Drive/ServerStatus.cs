/*
 * Measures traffic rates and the slowest frame over a span: Begin marks its start, Frame is fed
 * each frame's seconds, and Line formats the result without resetting, so Begin must be called
 * again for a new span.
 */
using System.Globalization;
using Korvex.Net;

namespace Korvex.Drive;

/// <summary>What a status line reports since the last one.</summary>
internal sealed class ServerStatus
{
    /// <summary>
    /// Counter readings at Begin, subtracted later to get the span's bytes.
    /// </summary>
    private long _sentAt, _receivedAt;
    private double _since, _slowest;

    public void Begin(NetSystem net, double now)
    {
        _sentAt = net.WireBytesSent;
        _receivedAt = net.WireBytesReceived;
        _since = now;
        _slowest = 0;
    }

    public void Frame(double seconds) => _slowest = Math.Max(_slowest, seconds);

    public string Line(NetSystem net, int players, int traffic, double now)
    {
        // At least 1 ms, so an empty span cannot divide by zero.
        double span = Math.Max(now - _since, 1e-3);
        var inv = CultureInfo.InvariantCulture;
        // 50,000 bytes over 10 s print as 5.0 kB/s.
        return string.Format(inv, "status: {0}, {1}, {2:0.0} kB/s in, {3:0.0} kB/s out, slowest frame {4:0.0} ms",
            Count(players, "player"), Count(traffic, "traffic car"), (net.WireBytesReceived - _receivedAt) / span / 1000.0, (net.WireBytesSent - _sentAt) / span / 1000.0, _slowest * 1000.0);
    }

    /// <summary>"1 player", "3 players": the status is read by people.</summary>
    public static string Count(int n, string one) => n == 1 ? $"1 {one}" : $"{n.ToString(CultureInfo.InvariantCulture)} {one}s";
}
