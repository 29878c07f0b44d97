namespace Korvex.Drive.Content.Tuning;

/// <summary>The vehicles of the multiplayer lobby, in the order of their indices.</summary>
public sealed record PlayerVehicleList
{
    public PlayerVehicleInfo[] Vehicles { get; init; } = [];
}
