using Korvex.Net;

namespace Korvex.Drive.Traffic;

/// <summary>A traffic car's brakes and brake lights going on or off, from the server to every client (reliable: a lost release would leave them on).</summary>
internal readonly record struct RpcRemoteStopVehicleMessage(float brakeTorque, bool BackLight) : INetRemoteCall<Server_Vehicle_TrafficHandler, RpcRemoteStopVehicleMessage>
{
    public static uint Id => Server_Vehicle_TrafficHandler.RpcRemoteStopVehicleId;
    public static string Name => nameof(Server_Vehicle_TrafficHandler.RpcRemoteStopVehicle);

    public void Write(NetWriter writer)
    {
        writer.WriteFloat(brakeTorque);
        writer.WriteBool(BackLight);
    }

    public static RpcRemoteStopVehicleMessage Read(NetReader reader) => new(reader.ReadFloat(), reader.ReadBool());

    public static void Run(Server_Vehicle_TrafficHandler car, in RpcRemoteStopVehicleMessage call)
    {
        car.ApplyBrakes(call.brakeTorque);
        car.ShowBackLights(call.BackLight);
    }
}
