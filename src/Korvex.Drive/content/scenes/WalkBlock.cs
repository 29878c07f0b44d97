namespace Korvex.Drive.Content.Scenes;

/// <summary>One piece of the walking ground as the layout file gives it (vectors as three numbers).</summary>
public sealed record WalkBlock
{
    public const string Box = "box", Plane = "plane";

    public string Name { get; init; } = "Block";

    /// <summary><see cref="Box"/> (solid) or <see cref="Plane"/> (flat paint facing up, Size.X by Size.Z).</summary>
    public string Kind { get; init; } = Box;

    public float[] Position { get; init; } = [];
    public float[] Size { get; init; } = [];

    /// <summary>Euler angles in degrees; none means upright.</summary>
    public float[]? Rotation { get; init; }

    /// <summary>Red, green and blue, 0 to 255.</summary>
    public float[] Color { get; init; } = [200, 200, 200];
}
