namespace Korvex.Drive.Content.Scenes;

/// <summary>Where the walker stands at the start and which way it faces (degrees about up).</summary>
public sealed record WalkStart
{
    public float[] Position { get; init; } = [0f, 1f, 0f];
    public float Yaw { get; init; }
}
