using System.Globalization;
using System.Numerics;

namespace Korvex.Drive.Multiplayer;

/// <summary>
/// What a value from another peer may be before it is stored: a number, and within what any car of
/// ours can reach (driver inputs check themselves: <see cref="Vehicle.DriveInputs.Problem"/>). Each check gives null for a sound value, or says what is wrong with it.
/// </summary>
internal static class PeerValues
{
    /// <summary>Metres from the world's origin: far beyond any town, short of where floats lose the centimetre.</summary>
    public const float MaxDistance = 100_000f;

    /// <summary>Metres a second: several times any car's top speed.</summary>
    public const float MaxSpeed = 1_000f;

    /// <summary>Radians a second.</summary>
    public const float MaxSpin = 1_000f;

    /// <summary>How far a rotation's length may stray from 1 (rounding in the sender's physics stays far inside it).</summary>
    public const float RotationSlack = 0.05f;

    public static string? Position(Vector3 p) =>
        IsFinite(p) && p.Length() <= MaxDistance ? null : $"position {Show(p)} is not a point within {MaxDistance / 1000f:0} km";

    public static string? Rotation(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && float.Abs(q.Length() - 1f) <= RotationSlack
            ? null
            : $"rotation ({Show(q.X)}, {Show(q.Y)}, {Show(q.Z)}, {Show(q.W)}) is not a unit rotation";

    public static string? Velocity(Vector3 velocity, Vector3 angular)
    {
        if (!IsFinite(velocity) || velocity.Length() > MaxSpeed) return $"velocity {Show(velocity)} is not a speed up to {MaxSpeed:0} m/s";
        if (!IsFinite(angular) || angular.Length() > MaxSpin) return $"angular velocity {Show(angular)} is not a spin up to {MaxSpin:0} rad/s";
        return null;
    }

    /// <summary>3 intact, 2 damaged, 1 critical, 0 destroyed.</summary>
    public static string? DamageState(int state) => state is >= 0 and <= 3 ? null : $"damage state {state} is none of 3, 2, 1 and 0";

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static string Show(Vector3 v) => $"({Show(v.X)}, {Show(v.Y)}, {Show(v.Z)})";

    private static string Show(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);
}
