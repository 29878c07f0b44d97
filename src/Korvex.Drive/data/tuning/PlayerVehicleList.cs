using Korvex.Runtime.Content;

namespace Korvex.Drive.Data.Tuning;

/// <summary>The vehicles of the multiplayer lobby, in the order of their indices.</summary>
internal sealed record PlayerVehicleList : IDataChecked
{
    public PlayerVehicleInfo[] Vehicles { get; init; } = [];

    public void Check(DataCheck check)
    {
        // A vehicle index travels in one byte of the join message.
        check.Count("vehicles", Vehicles, 1, 32);
        check.Items("vehicles", Vehicles);
    }
}
