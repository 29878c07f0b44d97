/*
 * Carries a damage state from CmdSendServerMyNewHealth to the server, where Run checks it before
 * DamageStateOnServer stores it.
 */
using Korvex.Net;

namespace Korvex.Drive.Multiplayer;

/// <summary>The owner's new damage state, to the server (reliable: each step down is sent once).</summary>
internal readonly record struct CmdSendServerMyNewHealthMessage(int NewDamageState) : INetCommand<Client_Vehicle_Manager, CmdSendServerMyNewHealthMessage>
{
    public static uint Id => Client_Vehicle_Manager.CmdSendServerMyNewHealthId;
    public static string Name => nameof(Client_Vehicle_Manager.CmdSendServerMyNewHealth);

    public void Write(NetWriter writer) => writer.WritePackedInt(NewDamageState);
    public static CmdSendServerMyNewHealthMessage Read(NetReader reader) => new(reader.ReadPackedInt());

    public static void Run(Client_Vehicle_Manager manager, in CmdSendServerMyNewHealthMessage call)
    {
        // A null result means the state is acceptable; otherwise it is the reason given to
        // RefuseFromPeer, and both syncPlayerDmgState and the destruction time that respawning
        // depends on stay as they were.
        if (PeerValues.DamageState(call.NewDamageState) is { } bad) manager.RefuseFromPeer(Name, bad);
        else manager.DamageStateOnServer(call.NewDamageState);
    }
}
