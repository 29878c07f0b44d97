using System.Numerics;
using Korvex.Net;

namespace Korvex.Drive.Multiplayer;

/// <summary>The owner's car rotation, to the server; on the class's sequenced channel, as each report supersedes the last.</summary>
internal readonly record struct CmdProvideRotationToServerMessage(Quaternion rot) : INetCommand<Client_Transform_Sync, CmdProvideRotationToServerMessage>
{
    public static uint Id => Client_Transform_Sync.CmdProvideRotationToServerId;
    public static string Name => nameof(Client_Transform_Sync.CmdProvideRotationToServer);

    public void Write(NetWriter writer) => writer.WriteRotation(rot);
    public static CmdProvideRotationToServerMessage Read(NetReader reader) => new(reader.ReadRotation());

    public static void Run(Client_Transform_Sync sync, in CmdProvideRotationToServerMessage call)
    {
        if (PeerValues.Rotation(call.rot) is { } bad) sync.RefuseFromPeer(Name, bad);
        else sync.syncRot = call.rot;
    }
}
