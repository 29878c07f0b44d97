/*
 * Drives the on-screen pedal and steering wheel with a FakeDevice whose pointer the test moves and
 * presses between frames. Both controls work by overriding an input axis while held, so the tests
 * read the result from the game's InputSystem and check that the override is gone after release.
 */
using System.Numerics;
using Korvex.Media.Input;
using Korvex.Media.Ui;

namespace Korvex.Media.Tests.Ui;

public class VirtualControlTests
{
    [Fact]
    public void Axis_button_holds_its_axis_while_pressed_and_gives_it_back()
    {
        var device = new FakeDevice();
        using var game = new TestGame(e => e.Create("Pedal").Attach(new AxisButton { Axis = InputSystem.Vertical, Value = -1f, Rect = UiRect.At(UiRect.TopLeft, Vector2.Zero, new Vector2(100f, 100f)) }), device: device);
        device.PointerPosition = new Vector2(50, 50);
        device.PointerDown = true;
        game.Frame(2);
        Assert.Equal(-1f, game.Input.GetAxis(InputSystem.Vertical));
        device.PointerDown = false;
        game.Frame(2);
        // Null means no override at all. One left at 0 would also read as 0 below, yet still hold
        // the axis.
        Assert.Null(game.Input.GetAxisOverride(InputSystem.Vertical));
        Assert.Equal(0f, game.Input.GetAxis(InputSystem.Vertical));
    }

    [Fact]
    public void Dragging_the_wheel_clockwise_steers_right_and_it_springs_back_when_released()
    {
        var device = new FakeDevice();
        SteeringWheel? wheel = null;
        using var game = new TestGame(e => wheel = e.Create("Wheel").Attach(new SteeringWheel { MaxAngle = 180f, Rect = UiRect.At(UiRect.TopLeft, Vector2.Zero, new Vector2(200f, 200f)) }), device: device);
        // Grab at the top of the wheel (centre 100,100) and drag a quarter turn clockwise to its right.
        device.PointerPosition = new Vector2(100, 10);
        device.PointerDown = true;
        game.Frame();
        // Y grows downwards, so going from straight above the centre to straight right of it is
        // 90° clockwise. Against a MaxAngle of 180 that gives an axis value of 0.5.
        device.PointerPosition = new Vector2(190, 100);
        game.Frame();
        Assert.Equal(90f, wheel!.Angle, 3);
        Assert.Equal(0.5f, game.Input.GetAxis(InputSystem.Horizontal), 3);
        device.PointerDown = false;
        // 60 frames of 0.02 s give the wheel 1.2 s to return, and it must land on exactly 0 before
        // it lets go of the axis.
        game.Frame(60);
        Assert.Equal(0f, wheel.Angle);
        Assert.Null(game.Input.GetAxisOverride(InputSystem.Horizontal));
    }
}
