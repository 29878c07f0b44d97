using System.Numerics;
using Korvex.Media.Input;

namespace Korvex.Media.Ui;

/// <summary>
/// An on-screen steering wheel turned by dragging the pointer round its centre. Its angle, as a
/// fraction of <see cref="MaxAngle"/>, feeds the "Horizontal" axis; let go, it springs back.
/// </summary>
public sealed class SteeringWheel : Widget
{
    private InputSystem? _input;
    private float _grabAngle, _grabStart;

    /// <summary>Degrees either way at full lock.</summary>
    public float MaxAngle { get; set; } = 200f;

    /// <summary>Degrees per second back to centre once released.</summary>
    public float ReturnSpeed { get; set; } = 400f;

    /// <summary>Current angle in degrees, positive clockwise (steering right).</summary>
    public float Angle { get; private set; }

    public Vector4 Color { get; set; } = new(1f, 1f, 1f, 0.55f);

    internal override bool TakesPointer => true;

    internal override void PointerPressed(Vector2 at)
    {
        _input ??= Engine.GetSystem<InputSystem>();
        _grabAngle = PointerAngle(at);
        _grabStart = Angle;
    }

    internal override void PointerDragged(Vector2 at)
    {
        float delta = WrapDegrees(PointerAngle(at) - _grabAngle);
        _grabAngle += delta;
        _grabStart += delta;
        Angle = Math.Clamp(_grabStart, -MaxAngle, MaxAngle);
        Feed();
    }

    protected override void OnFrame()
    {
        if (IsPressed || Angle == 0f) return;
        float step = ReturnSpeed * Clock.UnscaledDelta;
        Angle = float.Abs(Angle) <= step ? 0f : Angle - float.Sign(Angle) * step;
        Feed();
    }

    private protected override void Deactivated()
    {
        Angle = 0f;
        _input?.SetAxisOverride(InputSystem.Horizontal, null);
    }

    private void Feed()
    {
        // Centred and released: hand the axis back to the keyboard and gamepad.
        float? value = Angle == 0f && !IsPressed ? null : Angle / MaxAngle;
        _input?.SetAxisOverride(InputSystem.Horizontal, value);
    }

    /// <summary>Screen Y points down, so atan2 on screen coordinates grows clockwise.</summary>
    private float PointerAngle(Vector2 at)
    {
        var d = at - ScreenRect.Center;
        return float.Atan2(d.Y, d.X) * 180f / float.Pi;
    }

    private static float WrapDegrees(float a)
    {
        a %= 360f;
        if (a > 180f) a -= 360f;
        if (a < -180f) a += 360f;
        return a;
    }
}
