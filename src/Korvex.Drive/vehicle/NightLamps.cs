using Korvex.Media.Rendering;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Vehicle;

/// <summary>
/// The lamps of a car nobody switches by hand (traffic, the parking levels' car): shown while the
/// time of day has the street lamps burning, hidden by day.
/// </summary>
internal sealed class NightLamps : Component
{
    public SceneNode[] Lamps = [];

    private SceneLighting? _lighting;
    private bool? _on;

    protected override void OnActivated()
    {
        _lighting = SceneLighting.Of(Engine);
        _on = null;
        Follow();
    }

    // The time of day can change under a running scene (the settings page), so it is read each frame: one comparison.
    protected override void OnFrame() => Follow();

    private void Follow()
    {
        bool on = (_lighting?.LampLevel ?? 0f) > 0f;
        if (on == _on) return;
        _on = on;
        foreach (var lamp in Lamps) lamp.Shown = on;
    }
}
