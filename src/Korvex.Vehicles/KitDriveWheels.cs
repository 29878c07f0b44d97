namespace Korvex.Vehicles;

/// <summary>Which axle the engine drives.</summary>
public enum KitDriveWheels
{
    Front,
    Rear,
    All,
}
