/*
 * Turns the command line into one checked set of network choices, fixed once built. TryFrom reads
 * the numbers, refuses combined roles, resolves the join address through NetAddress and only then
 * builds the result. The first failed check ends it with false and a message for the player, so
 * the order of checks decides which mistake is reported.
 */
using Korvex.Runtime.Hosting;

namespace Korvex.Net;

/// <summary>The network layer's command-line options: host, serve or join a game from the command line.</summary>
public sealed class NetOptions
{
    public const int DefaultPort = 7777;
    /// <summary>Sixteen joining players and the host's own, which takes a slot too.</summary>
    public const int DefaultMaxPlayers = 17;

    /// <summary>The most <c>--max-players</c> takes.</summary>
    public const int MostPlayers = 4096;

    public static readonly CommandOption[] All =
    {
        new("host", null, "host a network game: server and local player"),
        new("server", null, "run a dedicated server: no local player, no window, no sound"),
        new("join", "HOST[:PORT]", "join the network game at HOST (a name or an address; IPv6 as [ADDRESS]:PORT)"),
        new("port", "N", $"network port for --host, --server and --join (default {DefaultPort}; 0 hosts on a free one, which the log names)"),
        new("max-players", "N", $"most players a --host game takes, the host's own included (default {DefaultMaxPlayers}), or a --server takes (default {DefaultMaxPlayers - 1}: it has no player of its own)"),
        new("net-trace", null, "log every network message sent and received, with its bytes in hex"),
    };

    public bool Host { get; init; }

    /// <summary>A server without a player of its own.</summary>
    public bool Server { get; init; }

    public NetAddress? Join { get; init; }

    /// <summary>The port to host or serve on, or the joined server's (from --join HOST:PORT or --port).</summary>
    public int Port { get; init; } = DefaultPort;

    public int MaxPlayers { get; init; } = DefaultMaxPlayers;
    public bool Trace { get; init; }

    /// <summary>
    /// The port, player limit and trace options alone leave this false; only a role turns
    /// networking on.
    /// </summary>
    public bool Enabled => Host || Server || Join is not null;

    public static bool TryFrom(CommandLine line, out NetOptions options, out string error)
    {
        // Each early return below hands back these defaults, with no role set, so the result
        // counts only when the method returns true.
        options = new NetOptions();
        if (!line.TryInt("port", 0, 65535, out var port, out error)) return false;
        // NetAddress range-checks only a port written in the address, not the default passed to
        // it, so a 0 from --port must be stopped here.
        if (port == 0 && line.Has("join"))
        {
            error = "option --port 0 picks a free port to host on: --join needs the server's";
            return false;
        }
        if (!line.TryInt("max-players", 1, MostPlayers, out var maxPlayers, out error)) return false;
        string[] roles = ["host", "server", "join"];
        if (roles.Count(line.Has) > 1)
        {
            error = $"options {string.Join(", ", roles.Where(line.Has).Select(r => "--" + r))} exclude each other";
            return false;
        }
        NetAddress? join = null;
        if (line.Value("join") is { } text)
        {
            // With --port 7000, "example.org" becomes example.org:7000; without it, port 7777 is
            // used.
            if (!NetAddress.TryParse(text, port ?? DefaultPort, out var address, out var why))
            {
                error = $"option --join needs HOST[:PORT]: {why}";
                return false;
            }
            if (port is not null && NetAddress.NamesPort(text))
            {
                error = "option --join names a port and --port another: give it once";
                return false;
            }
            join = address;
        }
        options = new NetOptions
        {
            Host = line.Has("host"),
            Server = line.Has("server"),
            Join = join,
            Port = join?.Port ?? port ?? DefaultPort,
            MaxPlayers = maxPlayers ?? DefaultMaxPlayers,
            Trace = line.Has("net-trace"),
        };
        return true;
    }
}
