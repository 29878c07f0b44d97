namespace Korvex.Drive.Data.Town;

/// <summary>A building on a block: its plan rectangle, storeys and colours.</summary>
internal sealed record TownBuildingInfo
{
    public float[] Min { get; init; } = [0f, 0f];

    public float[] Max { get; init; } = [1f, 1f];

    public int Floors { get; init; } = 3;

    public string Color { get; init; } = "#b0a590";

    public string Glass { get; init; } = "#2c3e50";
}
