using Korvex.Runtime;

namespace Korvex.Drive.Multiplayer;

/// <summary>How this run of the game may look for network games; the launcher installs it from the command line.</summary>
public sealed class MultiplayerOptions : EngineSystem
{
    /// <summary>The lobby may broadcast on the local network to find hosts; without it, it asks only this machine.</summary>
    public bool LanBroadcast { get; init; }
}
