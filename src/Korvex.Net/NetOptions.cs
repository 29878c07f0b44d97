using Korvex.Runtime.Hosting;

namespace Korvex.Net;

/// <summary>The network layer's command-line options: host or join a game from the command line.</summary>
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
        new("join", "ADDRESS", "join the network game hosted at ADDRESS"),
        new("port", "N", $"network port for --host and --join (default {DefaultPort})"),
        new("max-players", "N", $"most players a --host game takes, the host included (default {DefaultMaxPlayers})"),
        new("net-trace", null, "log every network message sent and received, with its bytes in hex"),
    };

    public bool Host { get; init; }
    public string? Join { get; init; }
    public int Port { get; init; } = DefaultPort;
    public int MaxPlayers { get; init; } = DefaultMaxPlayers;
    public bool Trace { get; init; }

    public bool Enabled => Host || Join is not null;

    public static bool TryFrom(CommandLine line, out NetOptions options, out string error)
    {
        options = new NetOptions();
        if (!line.TryInt("port", 1, 65535, out var port, out error)) return false;
        if (!line.TryInt("max-players", 1, MostPlayers, out var maxPlayers, out error)) return false;
        if (line.Has("host") && line.Has("join"))
        {
            error = "options --host and --join exclude each other";
            return false;
        }
        if (line.Value("join") is { Length: 0 })
        {
            error = "option --join needs an address";
            return false;
        }
        options = new NetOptions
        {
            Host = line.Has("host"),
            Join = line.Value("join"),
            Port = port ?? DefaultPort,
            MaxPlayers = maxPlayers ?? DefaultMaxPlayers,
            Trace = line.Has("net-trace"),
        };
        return true;
    }
}
