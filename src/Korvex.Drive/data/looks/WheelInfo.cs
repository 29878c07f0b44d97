namespace Korvex.Drive.Data.Looks;

/// <summary>Where the wheels stand and what they look like.</summary>
internal sealed record WheelInfo
{
    public float Radius { get; init; } = 0.34f;

    public float Width { get; init; } = 0.24f;

    /// <summary>Distance of each wheel's centre from the middle of the car.</summary>
    public float HalfTrack { get; init; } = 0.8f;

    public float FrontZ { get; init; } = 1.3f;

    public float RearZ { get; init; } = -1.3f;

    /// <summary>Spokes of the rim; 0 for a plain disc.</summary>
    public int Spokes { get; init; } = 5;

    /// <summary>Rim radius as a share of the wheel's radius.</summary>
    public float RimShare { get; init; } = 0.62f;

    public string RimColor { get; init; } = "#c8c8cc";

    public string TyreColor { get; init; } = "#19191a";
}
