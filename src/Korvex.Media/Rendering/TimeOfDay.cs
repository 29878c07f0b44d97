namespace Korvex.Media.Rendering;

/// <summary>The light a scene is drawn in.</summary>
public enum TimeOfDay
{
    Day,
    Dusk,
    Night,
}
