using Korvex.Runtime.Content;

namespace Korvex.Drive.Data.Walk;

/// <summary>One piece of the walking ground as the layout file gives it (vectors as three numbers).</summary>
internal sealed record WalkBlock : IDataChecked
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

    public void Check(DataCheck check)
    {
        check.Length("name", Name, 0, 60);
        check.That(Kind is Box or Plane, "kind", $"is \"{Kind}\" (box or plane)");
        check.Count("position", Position, 3, 3);
        check.Each("position", Position, -5000f, 5000f);
        check.Count("size", Size, 3, 3);
        check.Each("size", Size, 0f, 5000f);
        if (Size is { Length: 3 })
        {
            float least = Kind == Box ? float.Min(Size[0], float.Min(Size[1], Size[2])) : float.Min(Size[0], Size[2]);
            check.That(least > 0f, "size", "needs every side above 0");
        }
        if (Rotation is not null)
        {
            check.Count("rotation", Rotation, 3, 3);
            check.Each("rotation", Rotation, -360f, 360f);
        }
        check.Count("color", Color, 3, 3);
        check.Each("color", Color, 0f, 255f);
    }
}
