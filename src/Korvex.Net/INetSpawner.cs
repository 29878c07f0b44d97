namespace Korvex.Net;

/// <summary>
/// A scene component that spawns shared objects (not players) on the server, such as traffic. The
/// server announces the sum of <see cref="MostSpawned"/> with each scene change, and a client takes
/// no more objects than the players and these announce, with some to spare.
/// </summary>
public interface INetSpawner
{
    /// <summary>The most objects this component has spawned at once.</summary>
    int MostSpawned { get; }
}
