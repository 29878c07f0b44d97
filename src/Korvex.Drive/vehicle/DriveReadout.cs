using Korvex.Media.Ui;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Vehicle;

/// <summary>Development read-out of speed, gear (counted from 1, where the trace counts from 0) and revolutions in percent.</summary>
internal sealed class DriveReadout : Component
{
    public CarController_Online? car;
    public Label? label;

    private (int Mph, int Gear, int Revs) _shown = (-1, -1, -1);

    protected override void OnFrame()
    {
        if (car is null || label is null) return;
        var now = ((int)float.Round(car.CurrentSpeed), car.m_GearNum + 1, (int)float.Round(car.Revs * 100f));
        // Rebuild the text only when what it shows changes.
        if (now == _shown) return;
        _shown = now;
        label.Text = $"{now.Item1,3} mph   gear {now.Item2}   revs {now.Item3}%";
    }
}
