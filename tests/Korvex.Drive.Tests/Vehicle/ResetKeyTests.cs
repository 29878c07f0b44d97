using System.Text;
using Korvex.Drive.Vehicle;
using Korvex.Media.Input;

namespace Korvex.Drive.Tests.Vehicle;

public class ResetKeyTests
{
    /// <summary>Each press of R lifts the car exactly once, at frame rates with zero, one or two physics steps a frame.</summary>
    [Theory]
    [InlineData(30f)]
    [InlineData(50f)]
    [InlineData(60f)]
    [InlineData(144f)]
    public void One_press_of_R_resets_the_car_once(float fps)
    {
        const int presses = 12;
        const float apart = 1.3f;
        using var f = new CarFixture(1f / fps);
        f.Car.Get<CarUserControl_Online>()!.Enabled = true;
        long start = f.Input.Frame;
        var script = new StringBuilder();
        var pressFrames = new List<long>();
        for (int i = 0; i < presses; i++)
        {
            // 1.3 s apart: the car falls back and settles, and the press lands at another phase of the step each time.
            long frame = start + 1 + (long)((0.2f + apart * i) * fps);
            pressFrames.Add(frame);
            script.Append($"{frame} down R\n{frame + 1} up R\n");
        }
        Assert.True(InputScript.TryParse(script.ToString(), f.Input.AxisNames, out var parsed, out var error), error);
        f.Input.Script = parsed;

        var lifts = new List<int>();
        for (int i = 0; i < presses; i++)
        {
            f.Frames((int)(pressFrames[i] - f.Input.Frame - 1));
            float rest = f.Car.Position.Y;
            float highest = rest;
            for (int n = 0; n < (int)(0.25f * fps); n++)
            {
                f.Frames(1);
                highest = float.Max(highest, f.Car.Position.Y);
                // Drawn on the ground or up where the reset put it, never on the way between (no blend across the jump).
                float drawn = f.Car.DrawnPosition.Y - rest;
                Assert.False(drawn is > 0.1f and < 0.6f, $"press {i}: drawn {drawn:F2} m up");
            }
            // ResetCar lifts by 1 m; two resets in a row would lift by 2.
            lifts.Add((int)float.Round(highest - rest));
        }
        Assert.Equal(Enumerable.Repeat(1, presses), lifts);
    }
}
