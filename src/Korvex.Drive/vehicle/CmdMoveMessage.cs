using Korvex.Net;

namespace Korvex.Drive.Vehicle;

/// <summary>
/// The owner's inputs of one physics step, to the server, which relays them. A stream in which each
/// report supersedes the last: it takes its class's sequenced channel, so a lost one holds nothing up.
/// </summary>
internal readonly record struct CmdMoveMessage(DriveInputs Inputs) : INetCommand<CarController_Online, CmdMoveMessage>
{
    public static uint Id => CarController_Online.CmdMoveId;
    public static string Name => nameof(CarController_Online.CmdMove);

    public void Write(NetWriter writer) => Inputs.Write(writer);
    public static CmdMoveMessage Read(NetReader reader) => new(DriveInputs.Read(reader));

    public static void Run(CarController_Online car, in CmdMoveMessage call)
    {
        if (call.Inputs.Problem() is { } bad) car.RefuseFromPeer(Name, bad);
        else car.RpcMove(call.Inputs);
    }
}
