namespace Korvex.Drive.Content.Levels;

/// <summary>A point the test driver heads for, forwards or in reverse.</summary>
public sealed record RoutePoint
{
    public float X { get; init; }
    public float Z { get; init; }
    public bool Reverse { get; init; }
}
