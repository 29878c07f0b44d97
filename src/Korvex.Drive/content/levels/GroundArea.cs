namespace Korvex.Drive.Content.Levels;

/// <summary>A rectangle on the ground: centre, width across X and length along Z.</summary>
public sealed record GroundArea
{
    public float X { get; init; }
    public float Z { get; init; }
    public float Width { get; init; } = 30f;
    public float Length { get; init; } = 40f;
}
