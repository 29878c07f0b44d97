using Korvex.Media.Ui;
using Korvex.Physics;
using Korvex.Runtime.Maths;
using Korvex.Runtime.Scene;
using Korvex.Drive.Data;

namespace Korvex.Drive.Vehicle;

/// <summary>
/// The driven car's speed on the HUD ("42 mph", or "68 km/h" for a car whose speed type is
/// kilometres). <see cref="target"/> names the car each frame (the level's chosen car, this
/// peer's own vehicle after every respawn); nothing is shown while there is none.
/// </summary>
internal sealed class SpeedReadout : Component
{
    public Label? label;
    public Func<SceneNode?>? target;

    private SceneNode? _car;
    private Body? _body;
    private SpeedType _units;
    private (int Speed, SpeedType Units) _shown = (-1, SpeedType.MPH);

    protected override void OnFrame()
    {
        if (label is null) return;
        var car = target?.Invoke();
        if (car is null || car.IsRemoved || !car.IsLive)
        {
            if (_shown.Speed >= 0) label.Text = "";
            _shown = (-1, SpeedType.MPH);
            _car = null;
            return;
        }
        if (car != _car)
        {
            // Looked up once per car, not per frame.
            _car = car;
            _body = car.Get<Body>();
            _units = car.Get<CarController_Online>()?.m_SpeedType ?? SpeedType.MPH;
        }
        float metresPerSecond = _body?.Velocity.Length() ?? 0f;
        int speed = (int)float.Round(metresPerSecond * (_units == SpeedType.KPH ? SpeedUnits.MetresPerSecondToKph : SpeedUnits.MetresPerSecondToMph));
        if ((speed, _units) == _shown) return;
        _shown = (speed, _units);
        label.Text = Text(speed, _units);
    }

    private static readonly string?[] Mph = new string?[500], Kph = new string?[800];

    /// <summary>The read-out's text; the common ones are made once, so a changing speed allocates nothing.</summary>
    public static string Text(int speed, SpeedType units)
    {
        var cache = units == SpeedType.KPH ? Kph : Mph;
        if ((uint)speed >= (uint)cache.Length) return Make(speed, units);
        return cache[speed] ??= Make(speed, units);
    }

    private static string Make(int speed, SpeedType units) => units == SpeedType.KPH ? $"{speed} km/h" : $"{speed} mph";
}
