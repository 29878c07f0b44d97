/*
 * Carries a tyre curve's values between tuning data and the physics type, converting both ways.
 */
using Korvex.Physics;

namespace Korvex.Drive.Content.Tuning;

/// <summary>A tyre grip curve as data; see <see cref="TireCurve"/>.</summary>
public sealed record TireTuning
{
    public required float PeakSlip { get; init; }
    public required float PeakForce { get; init; }
    public required float TailSlip { get; init; }
    public required float TailForce { get; init; }
    public float Stiffness { get; init; } = 1f;

    public TireCurve ToCurve() => new(PeakSlip, PeakForce, TailSlip, TailForce, Stiffness);

    /// <summary>
    /// Copies value by value, so one added to the curve must be added here and in ToCurve.
    /// </summary>
    public static TireTuning Of(TireCurve c) => new() { PeakSlip = c.PeakSlip, PeakForce = c.PeakForce, TailSlip = c.TailSlip, TailForce = c.TailForce, Stiffness = c.Stiffness };
}
