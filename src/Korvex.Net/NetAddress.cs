using System.Globalization;

namespace Korvex.Net;

/// <summary>
/// A server to join as a player types it: a host name or an address, with an optional port
/// (<c>example.org</c>, <c>192.0.2.7:7000</c>, <c>::1</c>, <c>[::1]:7777</c>).
/// </summary>
public readonly record struct NetAddress(string Host, int Port)
{
    /// <summary>Longest host name the name system allows.</summary>
    public const int MaxHostLength = 253;

    public static bool TryParse(string? text, int defaultPort, out NetAddress address, out string error)
    {
        address = default;
        error = "";
        var t = (text ?? "").Trim();
        string host;
        string? port = null;
        if (t.StartsWith('['))
        {
            // [v6] or [v6]:port: the brackets keep the port's colon apart from the address's.
            int close = t.IndexOf(']');
            if (close < 0) return Fail($"\"{t}\" opens a bracket it does not close", out error);
            host = t[1..close];
            var rest = t[(close + 1)..];
            if (rest.Length > 0)
            {
                if (rest[0] != ':') return Fail($"\"{t}\" has \"{rest}\" after the bracket (expected :PORT)", out error);
                port = rest[1..];
            }
            if (Uri.CheckHostName(host) != UriHostNameType.IPv6) return Fail($"\"{host}\" in brackets is not an IPv6 address", out error);
        }
        else if (t.Count(c => c == ':') == 1)
        {
            int colon = t.IndexOf(':');
            host = t[..colon];
            port = t[(colon + 1)..];
        }
        else host = t; // no colon, or a bare IPv6 address (which then has no port)
        if (host.Length == 0) return Fail(t.Length == 0 ? "no address given" : $"\"{t}\" names no host", out error);
        if (host.Length > MaxHostLength) return Fail($"the host name is longer than {MaxHostLength} characters", out error);
        if (Uri.CheckHostName(host) == UriHostNameType.Unknown) return Fail($"\"{host}\" is not a host name or an address", out error);
        int number = defaultPort;
        if (port is not null && (!int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out number) || number is < 1 or > 65535))
            return Fail($"the port in \"{t}\" must be a whole number from 1 to 65535", out error);
        address = new NetAddress(host, number);
        return true;
    }

    /// <summary>Whether the text named a port of its own (so another port given beside it would conflict).</summary>
    public static bool NamesPort(string text)
    {
        var t = text.Trim();
        return t.StartsWith('[') ? t.Contains("]:", StringComparison.Ordinal) : t.Count(c => c == ':') == 1;
    }

    /// <summary>As it is typed back: IPv6 addresses in brackets so that the port stays apart.</summary>
    public override string ToString() => Host.Contains(':') ? $"[{Host}]:{Port}" : $"{Host}:{Port}";

    private static bool Fail(string message, out string error)
    {
        error = message;
        return false;
    }
}
