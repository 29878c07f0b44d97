namespace Korvex.Runtime.Maths;

/// <summary>Factors from metres per second to the speeds a driver reads.</summary>
public static class SpeedUnits
{
    public const float MetresPerSecondToMph = 2.2369363f;
    public const float MetresPerSecondToKph = 3.6f;
}
