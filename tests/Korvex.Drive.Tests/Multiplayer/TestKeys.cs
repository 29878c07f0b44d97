using System.Numerics;
using Korvex.Media.Input;

namespace Korvex.Drive.Tests.Multiplayer;

/// <summary>A keyboard, pointer and gamepad whose state a test sets, handed to a peer's input.</summary>
internal sealed class TestKeys : IInputDevice
{
    public readonly HashSet<Key> Down = new();
    public readonly Dictionary<GamepadInput, float> Pad = new();

    public Vector2 PointerPosition { get; set; }
    public Vector2 PointerDelta { get; set; }
    public bool PointerDown { get; set; }

    public bool IsDown(Key key) => Down.Contains(key);
    public float Gamepad(GamepadInput input) => Pad.GetValueOrDefault(input);
    public int NextTypedChar() => 0;
    public void SetPointerLocked(bool locked) { }
}
