/*
 * Carries a player's name, possibly null, from CmdSendServerMyName to the server, where Run hands
 * it to NameOnServer.
 */
using Korvex.Net;

namespace Korvex.Drive.Multiplayer;

/// <summary>The owner's name, to the server (reliable: it is sent once per car).</summary>
internal readonly record struct CmdSendServerMyNameMessage(string? MyName) : INetCommand<Client_Vehicle_Manager, CmdSendServerMyNameMessage>
{
    public static uint Id => Client_Vehicle_Manager.CmdSendServerMyNameId;
    public static string Name => nameof(Client_Vehicle_Manager.CmdSendServerMyName);

    public void Write(NetWriter writer) => writer.WriteText(MyName);
    public static CmdSendServerMyNameMessage Read(NetReader reader) => new(reader.ReadText());

    /// <summary>
    /// NameOnServer passes the name through PlayerNames.Limit before storing it, so the replicated
    /// name can differ from the text sent.
    /// </summary>
    public static void Run(Client_Vehicle_Manager manager, in CmdSendServerMyNameMessage call) => manager.NameOnServer(call.MyName);
}
