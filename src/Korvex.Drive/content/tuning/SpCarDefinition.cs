using System.Numerics;
using Korvex.Vehicles;

namespace Korvex.Drive.Content.Tuning;

/// <summary>
/// One single-player car, read from content/data/spcars/carN.json: its look (by name, built by
/// <see cref="Templates.SpCarLooks"/>), paint, size and tuning.
/// </summary>
public sealed record SpCarDefinition
{
    public string Name { get; init; } = "";
    public string Look { get; init; } = "Hatch";

    /// <summary>Paint as RGB from 0 to 255.</summary>
    public Vector3 Paint { get; init; } = new(200f, 200f, 200f);

    /// <summary>Width, height (of the lower body) and length, metres.</summary>
    public Vector3 Size { get; init; } = new(1.7f, 0.55f, 3.9f);

    public float WheelBase { get; init; } = 2.4f;
    public float Track { get; init; } = 1.45f;
    public KitCarTuning Tuning { get; init; } = new();
}
