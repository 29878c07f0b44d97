namespace Korvex.Media.Rendering;

public enum ShapeKind
{
    /// <summary>Size is width, height, length.</summary>
    Box,
    /// <summary>Upright; Size.X and Size.Z are the diameters, Size.Y the height.</summary>
    Cylinder,
    /// <summary>Size is the diameter on each axis.</summary>
    Sphere,
    /// <summary>Upright; Size.X is the diameter, Size.Y the full height with the round ends.</summary>
    Capsule,
    /// <summary>Flat and facing up; Size.X by Size.Z.</summary>
    Plane,
}
