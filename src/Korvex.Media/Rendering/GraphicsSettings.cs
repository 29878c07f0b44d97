using Korvex.Runtime;

namespace Korvex.Media.Rendering;

/// <summary>
/// The graphics quality level, 0 (fastest) to 5 (best). Kept headless too, so menus can set it
/// and tests can read it; the renderer reads it every frame.
/// </summary>
public sealed class GraphicsSettings : EngineSystem
{
    public const int MaxQualityLevel = 5;

    private int _level = 3;

    public int QualityLevel
    {
        get => _level;
        set => _level = Math.Clamp(value, 0, MaxQualityLevel);
    }

    /// <summary>
    /// Multisampled edges from level 4 up. The window takes it when it opens: under software
    /// rendering it costs about a quarter of the frame rate.
    /// </summary>
    public bool AntiAliasing => _level >= 4;

    /// <summary>Whether the open window has multisampled edges; null while no window is open.</summary>
    public bool? SmoothEdgesInForce { get; set; }

    /// <summary>Smooth edges asked for but not in the open window (or the reverse): they change when the window is next opened.</summary>
    public bool SmoothEdgesWaitForRestart => SmoothEdgesInForce is { } inForce && inForce != AntiAliasing;

    /// <summary>Fullscreen asked for; the window follows it each frame (F11 flips it).</summary>
    public bool Fullscreen { get; set; }

    /// <summary>
    /// The window's size while it is not fullscreen, in pixels: before it opens the size wanted
    /// (unless the command line gives one), then the open window's; zero after it closes.
    /// </summary>
    public (int Width, int Height) WindowSize { get; set; }

    /// <summary>Ground shadows from level 2 up.</summary>
    public bool Shadows => _level >= 2;

    /// <summary>How far shapes are drawn (and the fog closes in), metres.</summary>
    public float DrawDistance => _level switch { 0 => 120f, 1 => 180f, 2 => 260f, 3 => 380f, 4 => 550f, _ => 800f };

    /// <summary>Segments of round shapes.</summary>
    public int RoundDetail => _level switch { <= 1 => 10, <= 3 => 18, _ => 28 };

    /// <summary>The engine's settings, or null in an engine without the media systems.</summary>
    public static GraphicsSettings? Of(Engine engine) => engine.GetSystem<GraphicsSettings>();
}
