/*
 * Carries one packed integer to a NetTestBeacon, where Run stores it in syncCount exactly as
 * received.
 */
using Korvex.Net;

namespace Korvex.Drive.Multiplayer;

/// <summary>The test beacon's count, from its owner to the server.</summary>
internal readonly record struct CmdCountMessage(int count) : INetCommand<NetTestBeacon, CmdCountMessage>
{
    public static uint Id => NetTestBeacon.CmdCountId;
    public static string Name => nameof(NetTestBeacon.CmdCount);

    /// <summary>
    /// Read has to mirror Write's encoding, so a change to one needs the same change to the other.
    /// </summary>
    public void Write(NetWriter writer) => writer.WritePackedInt(count);
    public static CmdCountMessage Read(NetReader reader) => new(reader.ReadPackedInt());

    public static void Run(NetTestBeacon beacon, in CmdCountMessage call) => beacon.syncCount = call.count;
}
