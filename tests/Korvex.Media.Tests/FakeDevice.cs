/*
 * Stands in for input hardware: a test writes its keys, pad values and pointer between frames, and
 * the game reads them when a frame runs.
 */
using System.Numerics;
using Korvex.Media.Input;

namespace Korvex.Media.Tests;

/// <summary>A keyboard, pointer and gamepad whose state the test sets.</summary>
internal sealed class FakeDevice : IInputDevice
{
    public readonly HashSet<Key> Down = new();
    public readonly Dictionary<GamepadInput, float> Pad = new();
    public readonly Queue<int> Typed = new();

    public Vector2 PointerPosition { get; set; }
    public Vector2 PointerDelta { get; set; }
    public bool PointerDown { get; set; }
    /// <summary>
    /// Null until the lock is first set, so a test can tell no call from an unlock.
    /// </summary>
    public bool? Locked { get; private set; }

    public bool IsDown(Key key) => Down.Contains(key);
    public float Gamepad(GamepadInput input) => Pad.GetValueOrDefault(input);
    public int NextTypedChar() => Typed.Count > 0 ? Typed.Dequeue() : 0;
    public void SetPointerLocked(bool locked) => Locked = locked;
}
