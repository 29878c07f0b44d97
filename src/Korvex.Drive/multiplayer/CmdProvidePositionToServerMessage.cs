using System.Numerics;
using Korvex.Net;

namespace Korvex.Drive.Multiplayer;

/// <summary>The owner's car position, to the server; on the class's sequenced channel, as each report supersedes the last.</summary>
internal readonly record struct CmdProvidePositionToServerMessage(Vector3 pos) : INetCommand<Client_Transform_Sync, CmdProvidePositionToServerMessage>
{
    public static uint Id => Client_Transform_Sync.CmdProvidePositionToServerId;
    public static string Name => nameof(Client_Transform_Sync.CmdProvidePositionToServer);

    public void Write(NetWriter writer) => writer.WriteVector(pos);
    public static CmdProvidePositionToServerMessage Read(NetReader reader) => new(reader.ReadVector());

    public static void Run(Client_Transform_Sync sync, in CmdProvidePositionToServerMessage call)
    {
        if (PeerValues.Position(call.pos) is { } bad) sync.RefuseFromPeer(Name, bad);
        else sync.syncPos = call.pos;
    }
}
