/*
 * Carries the chosen vehicle's number from CmdTellServerToRespawn to the server, where Run leaves
 * the decision to RespawnOnServer.
 */
using Korvex.Net;

namespace Korvex.Drive.Multiplayer;

/// <summary>The owner asks the server for a new car of the chosen kind (reliable).</summary>
internal readonly record struct CmdTellServerToRespawnMessage(int SelectVehicle) : INetCommand<Client_Vehicle_Manager, CmdTellServerToRespawnMessage>
{
    public static uint Id => Client_Vehicle_Manager.CmdTellServerToRespawnId;
    public static string Name => nameof(Client_Vehicle_Manager.CmdTellServerToRespawn);

    public void Write(NetWriter writer) => writer.WritePackedInt(SelectVehicle);
    public static CmdTellServerToRespawnMessage Read(NetReader reader) => new(reader.ReadPackedInt());

    /// <summary>
    /// Sending this does not guarantee a new car: RespawnOnServer refuses unless the damage state
    /// is 0 and the wreck has stood for RespawnDelay less RespawnSlack.
    /// </summary>
    public static void Run(Client_Vehicle_Manager manager, in CmdTellServerToRespawnMessage call) => manager.RespawnOnServer(call.SelectVehicle);
}
