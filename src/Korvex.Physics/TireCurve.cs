using System.Text.Json.Serialization;
using Korvex.Runtime.Content;

namespace Korvex.Physics;

/// <summary>
/// Grip of a tyre against slip, as a coefficient of the wheel's load: rising to
/// (<see cref="PeakSlip"/>, <see cref="PeakForce"/>), falling to (<see cref="TailSlip"/>,
/// <see cref="TailForce"/>) and flat beyond. <see cref="Stiffness"/> scales the whole curve
/// (a surface or tyre grip factor).
/// </summary>
/// <remarks>
/// The tyre holds without slipping up to the peak force; slips below <see cref="PeakSlip"/> only
/// show while it is close to its limit. Past the peak (wheel spin, a locked wheel, a slide) the
/// available force follows the falling part of the curve.
/// </remarks>
public struct TireCurve : IDataChecked
{
    public float PeakSlip;
    public float PeakForce;
    public float TailSlip;
    public float TailForce;
    public float Stiffness;

    // Content files give the curve by these parameters' names; all but the stiffness must be there.
    [JsonConstructor]
    public TireCurve(float peakSlip, float peakForce, float tailSlip, float tailForce, float stiffness = 1f)
    {
        PeakSlip = peakSlip;
        PeakForce = peakForce;
        TailSlip = tailSlip;
        TailForce = tailForce;
        Stiffness = stiffness;
    }

    public static TireCurve DefaultForward => new(0.4f, 1f, 0.8f, 0.5f);

    public static TireCurve DefaultSideways => new(0.2f, 1f, 0.5f, 0.75f);

    /// <summary>Force coefficient at <paramref name="slip"/> (sign ignored), stiffness applied.</summary>
    public readonly float Evaluate(float slip)
    {
        float s = float.Abs(slip);
        float k;
        if (s <= PeakSlip) k = PeakSlip > 0f ? PeakForce * s / PeakSlip : PeakForce;
        else if (s >= TailSlip) k = TailForce;
        else k = PeakForce + (TailForce - PeakForce) * (s - PeakSlip) / (TailSlip - PeakSlip);
        float force = k * Stiffness;
        return force > 0f && float.IsFinite(force) ? force : 0f;
    }

    /// <summary>The most force the tyre can give at <paramref name="slip"/>: the peak while gripping.</summary>
    internal readonly float Limit(float slip) => float.Abs(slip) <= PeakSlip ? Evaluate(PeakSlip) : Evaluate(slip);

    public readonly void Check(DataCheck check)
    {
        check.Range("peakSlip", PeakSlip, 0.001f, 5f);
        check.Range("peakForce", PeakForce, 0f, 5f);
        check.Range("tailSlip", TailSlip, 0.001f, 10f);
        check.Range("tailForce", TailForce, 0f, 5f);
        check.Range("stiffness", Stiffness, 0f, 5f);
        check.That(TailSlip >= PeakSlip, "tailSlip", "lies before peakSlip");
    }
}
