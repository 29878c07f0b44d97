using Korvex.Net;

namespace Korvex.Drive.Traffic;

/// <summary>A traffic car's motor torque and steer angle of one step, from the server to every client.</summary>
internal readonly record struct RpcRemoteVehicleMoveMessage(float torque, float steer) : INetRemoteCall<Server_Vehicle_TrafficHandler, RpcRemoteVehicleMoveMessage>
{
    public static uint Id => Server_Vehicle_TrafficHandler.RpcRemoteVehicleMoveId;
    public static string Name => nameof(Server_Vehicle_TrafficHandler.RpcRemoteVehicleMove);

    public void Write(NetWriter writer)
    {
        writer.WriteFloat(torque);
        writer.WriteFloat(steer);
    }

    public static RpcRemoteVehicleMoveMessage Read(NetReader reader) => new(reader.ReadFloat(), reader.ReadFloat());

    public static void Run(Server_Vehicle_TrafficHandler car, in RpcRemoteVehicleMoveMessage call) => car.ApplyDrive(call.torque, call.steer);
}
