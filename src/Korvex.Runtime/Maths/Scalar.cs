namespace Korvex.Runtime.Maths;

/// <summary>Small helpers on single floats.</summary>
public static class Scalar
{
    /// <summary>Where <paramref name="value"/> lies between <paramref name="a"/> and <paramref name="b"/>, clamped to 0–1; 0 when they are equal.</summary>
    public static float InverseLerp(float a, float b, float value)
    {
        if (a == b) return 0f;
        return Math.Clamp((value - a) / (b - a), 0f, 1f);
    }

    /// <summary><paramref name="from"/> moved toward <paramref name="to"/> by at most <paramref name="maxStep"/>, never past it.</summary>
    public static float MoveTowards(float from, float to, float maxStep) =>
        float.Abs(to - from) <= maxStep ? to : from + float.Sign(to - from) * maxStep;
}
