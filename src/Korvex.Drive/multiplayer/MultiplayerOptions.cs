using Korvex.Runtime;

namespace Korvex.Drive.Multiplayer;

/// <summary>How this run of the game may look for network games; the launcher installs it from the command line.</summary>
internal sealed class MultiplayerOptions : EngineSystem
{
    /// <summary>The lobby may broadcast on the local network to find hosts; without it, it asks only this machine.</summary>
    public bool LanBroadcast { get; init; }

    /// <summary>The port hosts answer lobbies on (UDP); another one keeps a group's games apart from the machine's others.</summary>
    public int LanPort { get; init; } = Korvex.Net.LanDiscovery.DefaultPort;

    /// <summary>Off, the lobby neither looks for games nor answers for its host: no discovery socket is opened (tests in one process).</summary>
    public bool Discovery { get; init; } = true;

    /// <summary>Whether <paramref name="engine"/>'s run looks for and answers lobbies on the local network.</summary>
    public static bool DiscoveryOf(Engine engine) => engine.GetSystem<MultiplayerOptions>()?.Discovery ?? true;

    /// <summary>The discovery port of <paramref name="engine"/>'s run (the default one when nothing set it).</summary>
    public static int LanPortOf(Engine engine) => engine.GetSystem<MultiplayerOptions>()?.LanPort ?? Korvex.Net.LanDiscovery.DefaultPort;
}
