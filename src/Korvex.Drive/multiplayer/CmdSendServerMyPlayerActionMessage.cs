using Korvex.Net;

namespace Korvex.Drive.Multiplayer;

/// <summary>The owner's new action string, to the server (reliable: a horn release must not be lost).</summary>
internal readonly record struct CmdSendServerMyPlayerActionMessage(string? syncAction) : INetCommand<Client_Vehicle_Manager, CmdSendServerMyPlayerActionMessage>
{
    public static uint Id => Client_Vehicle_Manager.CmdSendServerMyPlayerActionId;
    public static string Name => nameof(Client_Vehicle_Manager.CmdSendServerMyPlayerAction);

    public void Write(NetWriter writer) => writer.WriteText(syncAction);
    public static CmdSendServerMyPlayerActionMessage Read(NetReader reader) => new(reader.ReadText());

    public static void Run(Client_Vehicle_Manager manager, in CmdSendServerMyPlayerActionMessage call) => manager.syncPlayerAction = call.syncAction;
}
