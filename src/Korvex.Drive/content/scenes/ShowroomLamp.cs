using System.Numerics;
using Korvex.Media.Rendering;
using Korvex.Runtime;

namespace Korvex.Drive.Content.Scenes;

/// <summary>
/// A lamp over a turntable, on the camera's side, so the car on show reads after dark: the store
/// and the lobby follow the chosen time of day, and under the moon alone the car was a black
/// shape. Like a street lamp it is off by day.
/// </summary>
internal static class ShowroomLamp
{
    public const float Range = 18f;

    public static readonly Vector3 Color = new Vector3(1f, 0.96f, 0.9f) * 2.5f;

    /// <summary>Hangs the lamp above and in front of <paramref name="stand"/>, towards <paramref name="camera"/>.</summary>
    public static void Build(Engine engine, Vector3 stand, Vector3 camera)
    {
        var toward = camera - stand;
        toward.Y = 0f;
        var at = stand + Vector3.Normalize(toward) * 4f + new Vector3(0f, 6f, 0f);
        engine.Create("ShowroomLamp", at).Attach(new LightView { AfterDarkOnly = true, Color = Color, Range = Range });
    }
}
