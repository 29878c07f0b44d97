using System.Numerics;
using Korvex.Net;

namespace Korvex.Drive.Multiplayer;

/// <summary>The owner's body velocities of one physics step, to the server; on the class's sequenced channel, as each supersedes the last.</summary>
internal readonly record struct CmdProvideVelocityToServerMessage(Vector3 vel, Vector3 avel) : INetCommand<Client_Rigidbody_Sync, CmdProvideVelocityToServerMessage>
{
    public static uint Id => Client_Rigidbody_Sync.CmdProvideVelocityToServerId;
    public static string Name => nameof(Client_Rigidbody_Sync.CmdProvideVelocityToServer);

    public void Write(NetWriter writer)
    {
        writer.WriteVector(vel);
        writer.WriteVector(avel);
    }

    public static CmdProvideVelocityToServerMessage Read(NetReader reader) => new(reader.ReadVector(), reader.ReadVector());

    public static void Run(Client_Rigidbody_Sync sync, in CmdProvideVelocityToServerMessage call)
    {
        if (PeerValues.Velocity(call.vel, call.avel) is { } bad)
        {
            sync.RefuseFromPeer(Name, bad);
            return;
        }
        sync.syncVelocity = call.vel;
        sync.syncAngularVelocity = call.avel;
    }
}
