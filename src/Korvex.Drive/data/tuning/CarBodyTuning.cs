/*
 * Groups the mass and drag values nested in CarTuning and TrafficCarTuning; Check bounds each one,
 * so a mass of 0 falls below the minimum of 50 while the default zero drags are accepted.
 */
using Korvex.Runtime.Content;

namespace Korvex.Drive.Data.Tuning;

/// <summary>The car body's mass and drag.</summary>
internal sealed record CarBodyTuning : IDataChecked
{
    public float Mass { get; init; } = 1000f;
    public float LinearDrag { get; init; }
    public float AngularDrag { get; init; } = 0.05f;

    /// <summary>N per (m/s)²; see <see cref="Korvex.Physics.Body.AirDrag"/>.</summary>
    public float AirDrag { get; init; }

    public void Check(DataCheck check)
    {
        check.Range("mass", Mass, 50f, 50000f);
        check.Range("linearDrag", LinearDrag, 0f, 10f);
        check.Range("angularDrag", AngularDrag, 0f, 10f);
        check.Range("airDrag", AirDrag, 0f, 100f);
    }
}
