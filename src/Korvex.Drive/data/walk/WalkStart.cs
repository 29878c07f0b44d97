using Korvex.Runtime.Content;

namespace Korvex.Drive.Data.Walk;

/// <summary>Where the walker stands at the start and which way it faces (degrees about up).</summary>
internal sealed record WalkStart : IDataChecked
{
    public float[] Position { get; init; } = [0f, 1f, 0f];
    public float Yaw { get; init; }

    public void Check(DataCheck check)
    {
        check.Count("position", Position, 3, 3);
        check.Each("position", Position, -5000f, 5000f);
        check.Range("yaw", Yaw, -360f, 360f);
    }
}
