/*
 * Drives the fixture's car through the game's own input system, with the user control switched on,
 * to check the gear changes and timing of a full-throttle launch and that the reset key acts
 * within a single step.
 */
using Korvex.Drive.Vehicle;
using Korvex.Media.Input;

namespace Korvex.Drive.Tests.Vehicle;

public class LaunchTests
{
    [Fact]
    public void A_full_throttle_launch_climbs_the_gears_one_at_a_time_reaching_sixty_in_four_to_five_seconds()
    {
        using var f = new CarFixture();
        var car = f.Controller;
        var input = f.Engine.GetSystem<InputSystem>()!;
        f.Car.Get<CarUserControl_Online>()!.Enabled = true;
        input.SetAxisOverride(InputSystem.Vertical, 1f);

        // Holds only changes of gear, so a skipped gear or a shift down would show in the
        // sequence, as in 0, 1, 3 or 0, 1, 2, 1.
        var gears = new List<int> { car.m_GearNum };
        float? sixtyAt = null;
        float revsLow = 1f, revsHigh = 0f;
        // The air holds the car back: the top gear comes late.
        for (int step = 1; step <= 1500; step++)
        {
            f.Frames(1);
            if (car.m_GearNum != gears[^1]) gears.Add(car.m_GearNum);
            // Gears count from 0, so m_GearNum 1 is the gear 2 of the failure message.
            if (car.m_GearNum == 1) { revsLow = float.Min(revsLow, car.Revs); revsHigh = float.Max(revsHigh, car.Revs); }
            if (sixtyAt is null && car.CurrentSpeed >= 60f) sixtyAt = step * CarFixture.Step;
        }

        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, gears);
        Assert.NotNull(sixtyAt);
        Assert.InRange(sixtyAt!.Value, 4f, 5f);
        // Within a gear the revolutions sweep most of the band.
        Assert.True(revsHigh - revsLow > 0.4f, $"revs in gear 2 went from {revsLow} to {revsHigh}");
    }

    [Fact]
    public void The_reset_key_rights_the_car_before_that_steps_move()
    {
        using var f = new CarFixture();
        var input = f.Engine.GetSystem<InputSystem>()!;
        f.Car.Get<CarUserControl_Online>()!.Enabled = true;
        float y = f.Car.Position.Y;
        // The press is scripted for the very next frame, so the single frame run below must both
        // read the key and lift the car.
        input.Script = InputScript.TryParse($"{f.Engine.Clock.Frame + 1} down R", input.AxisNames, out var script, out var error) ? script : throw new InvalidOperationException(error);
        f.Frames(1);
        Assert.True(f.Car.Position.Y > y + 0.8f, $"the car should have been lifted, y {f.Car.Position.Y}");
    }
}
