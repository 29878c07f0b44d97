using System.Numerics;
using Korvex.Runtime;

namespace Korvex.Media.Rendering;

/// <summary>
/// The time of day a scene is drawn at and the light that goes with it: sun and sky colours,
/// ambient, fog, how bright street lamps burn and how many windows are lit. Kept headless too, so
/// the game can choose it before a window exists; the renderer reads it every frame.
/// </summary>
public sealed class SceneLighting : EngineSystem
{
    public TimeOfDay TimeOfDay { get; set; } = TimeOfDay.Day;

    /// <summary>Colour of the direct light (sun or moon), in units where 1 is full white sun.</summary>
    public Vector3 SunColor => TimeOfDay switch
    {
        TimeOfDay.Day => new Vector3(1f, 0.96f, 0.88f) * 0.8f,
        TimeOfDay.Dusk => new Vector3(1f, 0.58f, 0.32f) * 0.55f,
        _ => new Vector3(0.45f, 0.55f, 0.8f) * 0.12f,
    };

    public Vector3 SkyZenith => TimeOfDay switch
    {
        TimeOfDay.Day => new Vector3(0.23f, 0.45f, 0.78f),
        TimeOfDay.Dusk => new Vector3(0.2f, 0.22f, 0.45f),
        _ => new Vector3(0.015f, 0.02f, 0.06f),
    };

    public Vector3 SkyHorizon => TimeOfDay switch
    {
        TimeOfDay.Day => new Vector3(0.74f, 0.83f, 0.92f),
        TimeOfDay.Dusk => new Vector3(0.93f, 0.55f, 0.35f),
        _ => new Vector3(0.06f, 0.07f, 0.12f),
    };

    /// <summary>Light from the sky on faces turned up, and from the ground on faces turned down.</summary>
    public (Vector3 Sky, Vector3 Ground) Ambient => TimeOfDay switch
    {
        TimeOfDay.Day => (new Vector3(0.23f, 0.45f, 0.78f) * 0.55f, new Vector3(0.36f, 0.34f, 0.28f) * 0.55f),
        TimeOfDay.Dusk => (new Vector3(0.3f, 0.3f, 0.5f) * 0.45f, new Vector3(0.3f, 0.22f, 0.18f) * 0.4f),
        _ => (new Vector3(0.05f, 0.07f, 0.13f), new Vector3(0.03f, 0.03f, 0.04f)),
    };

    /// <summary>How bright street lamps burn, 0 (off in daylight) to 1.</summary>
    public float LampLevel => TimeOfDay switch { TimeOfDay.Day => 0f, TimeOfDay.Dusk => 0.6f, _ => 1f };

    /// <summary>How brightly lit windows glow, 0 to 1.</summary>
    public float WindowGlow => TimeOfDay switch { TimeOfDay.Day => 0f, TimeOfDay.Dusk => 0.35f, _ => 1f };

    /// <summary>How dark ground shadows are (their alpha): faint under the moon.</summary>
    public byte ShadowAlpha => TimeOfDay switch { TimeOfDay.Day => 90, TimeOfDay.Dusk => 70, _ => 40 };

    /// <summary>The engine's lighting, or null in an engine without the media systems.</summary>
    public static SceneLighting? Of(Engine engine) => engine.GetSystem<SceneLighting>();

    /// <summary>Reads "day", "dusk" or "night" (any case).</summary>
    public static bool TryParse(string? text, out TimeOfDay time)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "day": time = TimeOfDay.Day; return true;
            case "dusk": time = TimeOfDay.Dusk; return true;
            case "night": time = TimeOfDay.Night; return true;
            default: time = TimeOfDay.Day; return false;
        }
    }

    /// <summary>The name <see cref="TryParse"/> reads back.</summary>
    public static string Name(TimeOfDay time) => time switch { TimeOfDay.Dusk => "dusk", TimeOfDay.Night => "night", _ => "day" };
}
