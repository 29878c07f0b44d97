/*
 * Stands in for real input hardware: a key is held while it is in Down, pointer values last until
 * the test changes them, and gamepad, typing and pointer locking do nothing.
 */
using System.Numerics;
using Korvex.Media.Input;

namespace Korvex.Vehicles.Tests;

/// <summary>A keyboard, pointer and gamepad whose state the test sets.</summary>
internal sealed class FakeDevice : IInputDevice
{
    public readonly HashSet<Key> Down = new();

    public Vector2 PointerPosition { get; set; }
    public Vector2 PointerDelta { get; set; }
    public bool PointerDown { get; set; }

    public bool IsDown(Key key) => Down.Contains(key);
    public float Gamepad(GamepadInput input) => 0f;
    public int NextTypedChar() => 0;
    public void SetPointerLocked(bool locked) { }
}
