using Korvex.Media.Rendering;
using Korvex.Media.Ui;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Game;

/// <summary>
/// The settings page's time-of-day button: each click moves day → dusk → night → day, and the
/// button names the light in force. The player's preferences keep the choice.
/// </summary>
internal sealed class TimeOfDayChoice : Component
{
    public Button? button;

    private SceneLighting? _lighting;

    protected override void OnCreated()
    {
        _lighting = SceneLighting.Of(Engine);
        Show();
    }

    public void Next()
    {
        if (_lighting is null) return;
        _lighting.TimeOfDay = _lighting.TimeOfDay switch { TimeOfDay.Day => TimeOfDay.Dusk, TimeOfDay.Dusk => TimeOfDay.Night, _ => TimeOfDay.Day };
        Show();
    }

    private void Show()
    {
        if (button is null) return;
        button.Text = (_lighting?.TimeOfDay ?? TimeOfDay.Day) switch { TimeOfDay.Dusk => "Dusk", TimeOfDay.Night => "Night", _ => "Day" };
    }
}
