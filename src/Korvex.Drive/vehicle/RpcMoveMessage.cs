using Korvex.Net;

namespace Korvex.Drive.Vehicle;

/// <summary>A car's relayed inputs, from the server to every client; on its class's sequenced channel like <see cref="CmdMoveMessage"/>.</summary>
internal readonly record struct RpcMoveMessage(DriveInputs Inputs) : INetRemoteCall<CarController_Online, RpcMoveMessage>
{
    public static uint Id => CarController_Online.RpcMoveId;
    public static string Name => nameof(CarController_Online.RpcMove);

    public void Write(NetWriter writer) => Inputs.Write(writer);
    public static RpcMoveMessage Read(NetReader reader) => new(DriveInputs.Read(reader));

    public static void Run(CarController_Online car, in RpcMoveMessage call)
    {
        // The owner has applied its own input already.
        if (car.IsLocalPlayer) return;
        if (call.Inputs.Problem() is { } bad)
        {
            car.RefuseFromPeer(Name, bad);
            return;
        }
        var (steering, accel, footbrake, handbrake) = call.Inputs;
        car.RemoteMove(steering, accel, footbrake, handbrake);
    }
}
