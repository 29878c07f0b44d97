namespace Korvex.Drive.Content.Levels;

/// <summary>The goal: a bay marked on the ground, <see cref="Length"/> along its heading.</summary>
public sealed record ParkingBay
{
    public float X { get; init; }
    public float Z { get; init; } = 20f;
    public float Yaw { get; init; }
    public float Width { get; init; } = 3.2f;
    public float Length { get; init; } = 6f;
}
