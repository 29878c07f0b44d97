using System.Numerics;

namespace Korvex.Drive.Content.Tuning;

/// <summary>One box of a car body, in the car's own axes (+Z forward), with its colour.</summary>
public sealed record BodyBox
{
    public Vector3 Centre { get; init; }
    public Vector3 Size { get; init; } = Vector3.One;

    /// <summary>"paint", "glass", "trim", or a colour "#rrggbb".</summary>
    public string Color { get; init; } = "paint";
}
