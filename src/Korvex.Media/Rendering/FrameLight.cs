using System.Numerics;

namespace Korvex.Media.Rendering;

/// <summary>One frame's light for the shaders, taken from the scene's time of day.</summary>
internal readonly record struct FrameLight(Vector3 Sun, Vector3 Sky, Vector3 Ground, Vector3 Fog, Vector3 Zenith, float WindowGlow, float LampLevel)
{
    public static FrameLight From(SceneLighting? lighting)
    {
        lighting ??= Daylight;
        var (sky, ground) = lighting.Ambient;
        return new FrameLight(lighting.SunColor, sky, ground, lighting.SkyHorizon, lighting.SkyZenith, lighting.WindowGlow, lighting.LampLevel);
    }

    private static readonly SceneLighting Daylight = new();
}
