using System.Numerics;
using Korvex.Runtime;
using Korvex.Runtime.Logging;
using Korvex.Runtime.Maths;

namespace Korvex.Media.Input;

/// <summary>
/// Keys, named axes and the pointer, sampled once at the start of every frame from the window's
/// devices (when there is a window) and the scripted input (when there is a script). Headless runs
/// see only the script and the axis overrides.
/// </summary>
/// <remarks>
/// Edges (a key or the pointer going down or up) are seen once by frame code and once by
/// physics-step code, whatever the frame rate: inside a physics step they mean "since the previous
/// step", so a press in a frame without a step is not lost and one in a frame with two steps
/// does not count twice.
/// </remarks>
public sealed partial class InputSystem : EngineSystem
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";
    public const string Jump = "Jump";
    public const string MouseX = "Mouse X";
    public const string MouseY = "Mouse Y";

    /// <summary>Gamepad movement below this is treated as none.</summary>
    public const float GamepadDeadZone = 0.15f;

    /// <summary>A gamepad control pushed this far counts as pressed (actions, capture).</summary>
    public const float GamepadPressed = 0.5f;

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private static readonly int KeyCount = (int)AllKeys.Max() + 1;
    private static readonly int PadCount = (int)Enum.GetValues<GamepadInput>().Max() + 1;

    private readonly EdgeTracker _keys = new(KeyCount);
    private readonly EdgeTracker _pads = new(PadCount);
    private readonly EdgeTracker _pointer = new(1);
    private readonly bool[] _scriptHeld = new bool[KeyCount];
    private readonly bool[] _scriptDown = new bool[KeyCount];
    private readonly bool[] _scriptUp = new bool[KeyCount];
    private readonly Axis[] _axes;
    private readonly Dictionary<string, Axis> _byName = new(StringComparer.Ordinal);
    private readonly List<InputAction> _actions = new();
    private readonly Dictionary<string, InputAction> _actionsByName = new(StringComparer.Ordinal);
    private readonly float[] _pad = new float[PadCount];
    private readonly char[] _typed = new char[64];
    private int _typedCount;
    private InputScript _script = InputScript.Empty;
    // Frames the script has stood at its waits, and the wait texts the log has held since it was set.
    private long _stood;
    private string[] _waits = [];
    private readonly HashSet<string> _heard = new();
    private bool _listening;
    private int _nextEvent;
    private Vector2? _scriptPointer;
    private bool _scriptPress, _scriptRelease;
    private bool _pointerLocked;
    private int _pointerJumpSamples;

    private sealed class Axis(AxisBinding binding)
    {
        public readonly AxisBinding Default = binding;
        public AxisBinding Binding = binding;
        public float Keyboard;
        public float Value;
        public float? Override;
    }

    public InputSystem(IEnumerable<AxisBinding>? bindings = null)
    {
        _axes = (bindings ?? AxisBinding.Defaults()).Select(b => new Axis(b)).ToArray();
        foreach (var a in _axes)
            if (!_byName.TryAdd(a.Binding.Name, a)) throw new ArgumentException($"axis \"{a.Binding.Name}\" is bound twice");
    }

    /// <summary>The window's keyboard, pointer and gamepad; null in headless runs.</summary>
    public IInputDevice? Device { get; set; }

    /// <summary>Frames sampled so far; the frame being run, counted from 1.</summary>
    public long Frame { get; private set; }

    public IReadOnlyCollection<string> AxisNames => _byName.Keys;

    /// <summary>Replays <paramref name="script"/> from the next frame on, against the script's frame numbers.</summary>
    public InputScript Script
    {
        get => _script;
        set
        {
            _script = value;
            _nextEvent = 0;
            _stood = 0;
            lock (_heard)
            {
                _heard.Clear();
                _waits = value.Events.Where(e => e.Kind == InputEventKind.Wait).Select(e => e.Text!).Distinct().ToArray();
            }
            if (_waits.Length > 0 && !_listening)
            {
                Engine.Log.AddListener(Hear);
                _listening = true;
            }
            while (_nextEvent < _script.Events.Count && _script.Events[_nextEvent].Frame <= Frame) _nextEvent++;
        }
    }

    // ---- Reading ------------------------------------------------------------------------

    public float GetAxis(string name) => Find(name).Value;

    public bool IsHeld(Key key) => _keys.Held((int)key);

    /// <summary>The key went down this frame, or, read in a physics step, since the previous step.</summary>
    public bool WentDown(Key key) => _keys.WentDown((int)key, InStep(out long step), step);

    /// <summary>The key went up this frame, or, read in a physics step, since the previous step.</summary>
    public bool WentUp(Key key) => _keys.WentUp((int)key, InStep(out long step), step);

    /// <summary>A gamepad control this frame (0 within the dead zone, and 0 with no window); for buttons no named axis carries.</summary>
    public float Gamepad(GamepadInput input) => Device is { } device ? Pad(device, input) : 0f;

    /// <summary>In window pixels, origin top left.</summary>
    public Vector2 PointerPosition { get; private set; }

    public Vector2 PointerDelta { get; private set; }

    /// <summary>The pointer (primary button or touch) is down.</summary>
    public bool PointerHeld => _pointer.Held(0);

    /// <summary>The pointer went down this frame, or since the previous physics step when read in one (a scripted click goes down and up in one frame).</summary>
    public bool PointerWentDown => _pointer.WentDown(0, InStep(out long step), step);

    public bool PointerWentUp => _pointer.WentUp(0, InStep(out long step), step);

    /// <summary>Characters typed this frame, in order.</summary>
    public ReadOnlySpan<char> TypedText => _typed.AsSpan(0, _typedCount);

    /// <summary>Locks the pointer to the window and hides it (free-look cameras).</summary>
    public bool PointerLocked
    {
        get => _pointerLocked;
        set
        {
            if (_pointerLocked == value) return;
            _pointerLocked = value;
            Device?.SetPointerLocked(value);
            // Locking moves the pointer to the window's centre, seen at the window's next poll, which
            // may come after this frame's or the next frame's sample: that jump is not the user's movement.
            _pointerJumpSamples = 2;
        }
    }

    /// <summary>Holds an axis at <paramref name="value"/> (on-screen controls, scripts); null gives it back to its bindings.</summary>
    public void SetAxisOverride(string name, float? value)
    {
        var axis = Find(name);
        if (value is { } v && !float.IsFinite(v)) throw new ArgumentOutOfRangeException(nameof(value), $"axis \"{name}\" override must be finite");
        axis.Override = value;
        if (value is { } held) axis.Value = held;
    }

    public float? GetAxisOverride(string name) => Find(name).Override;

    /// <summary>The gamepad control is pushed past <see cref="GamepadPressed"/> (either way for a stick).</summary>
    public bool GamepadHeld(GamepadInput input) => _pads.Held((int)input);

    /// <summary>The control was pushed past <see cref="GamepadPressed"/> this frame, or since the previous physics step when read in one.</summary>
    public bool GamepadWentDown(GamepadInput input) => _pads.WentDown((int)input, InStep(out long step), step);

    public bool GamepadWentUp(GamepadInput input) => _pads.WentUp((int)input, InStep(out long step), step);

    private bool InStep(out long step)
    {
        var clock = Engine.Clock;
        // Steps completed so far is the number of the step running now.
        step = clock.PhysicsSteps;
        return clock.InPhysicsStep;
    }

    private Axis Find(string name) =>
        _byName.TryGetValue(name, out var a) ? a : throw new ArgumentException($"there is no input axis named \"{name}\" (known: {string.Join(", ", _byName.Keys)})", nameof(name));

    // ---- Sampling -----------------------------------------------------------------------

    protected override void FrameStart()
    {
        Frame++;
        Array.Clear(_scriptDown);
        Array.Clear(_scriptUp);
        _scriptPress = _scriptRelease = false;
        _typedCount = 0;
        var oldPointer = PointerPosition;

        ApplyScript();

        var device = Device;
        if (device is not null)
            for (int c = device.NextTypedChar(); c != 0; c = device.NextTypedChar()) Type(c);

        long nextStep = Engine.Clock.PhysicsSteps;
        for (int i = 1; i < KeyCount; i++)
            _keys.Sample(i, _scriptHeld[i] || (device?.IsDown((Key)i) ?? false), nextStep, _scriptDown[i], _scriptUp[i]);

        for (int i = 1; i < PadCount; i++)
        {
            float v = device is null ? 0f : Pad(device, (GamepadInput)i);
            _pad[i] = v;
            _pads.Sample(i, float.Abs(v) >= GamepadPressed, nextStep);
        }
        if (Capture == CaptureState.Listening) Listen();

        bool pointerNow = device?.PointerDown ?? false;
        PointerPosition = _scriptPointer ?? device?.PointerPosition ?? oldPointer;
        PointerDelta = _scriptPointer is null ? device?.PointerDelta ?? Vector2.Zero : PointerPosition - oldPointer;
        if (_pointerJumpSamples > 0)
        {
            _pointerJumpSamples--;
            if (_scriptPointer is null) PointerDelta = Vector2.Zero;
        }
        _pointer.Sample(0, pointerNow, nextStep, _scriptPress, _scriptRelease);

        float dt = Engine.Clock.UnscaledDelta;
        foreach (var axis in _axes) UpdateAxis(axis, device, dt);
    }

    private void ApplyScript()
    {
        var events = _script.Events;
        while (_nextEvent < events.Count && events[_nextEvent].Frame <= Frame - _stood)
        {
            var e = events[_nextEvent];
            if (e.Kind == InputEventKind.Wait && !Heard(e.Text!))
            {
                _stood++;
                return;
            }
            _nextEvent++;
            switch (e.Kind)
            {
                case InputEventKind.Down:
                    if (!_scriptHeld[(int)e.Key]) _scriptDown[(int)e.Key] = true;
                    _scriptHeld[(int)e.Key] = true;
                    TypeKey(e.Key);
                    break;
                case InputEventKind.Up:
                    if (_scriptHeld[(int)e.Key]) _scriptUp[(int)e.Key] = true;
                    _scriptHeld[(int)e.Key] = false;
                    break;
                case InputEventKind.Axis:
                    if (_byName.TryGetValue(e.Axis!, out var axis)) axis.Override = float.IsNaN(e.Value) ? null : e.Value;
                    break;
                case InputEventKind.Pointer:
                    _scriptPointer = e.Position;
                    break;
                case InputEventKind.Click:
                    _scriptPointer = e.Position;
                    _scriptPress = _scriptRelease = true;
                    break;
                case InputEventKind.Text:
                    foreach (char c in e.Text!) Type(c);
                    break;
            }
        }
    }

    private bool Heard(string text)
    {
        lock (_heard) return _heard.Contains(text);
    }

    private void Hear(LogEntry entry)
    {
        lock (_heard)
            foreach (var w in _waits)
                if (entry.Message.Contains(w, StringComparison.Ordinal)) _heard.Add(w);
    }

    private void UpdateAxis(Axis axis, IInputDevice? device, float dt)
    {
        var b = axis.Binding;
        float target = (AnyHeld(b.PositiveKeys) ? 1f : 0f) - (AnyHeld(b.NegativeKeys) ? 1f : 0f);
        float k = axis.Keyboard;
        if (target != 0f)
        {
            if (b.Snap && k * target < 0f) k = 0f;
            k = Scalar.MoveTowards(k, target, b.Sensitivity * dt);
        }
        else
        {
            k = Scalar.MoveTowards(k, 0f, b.Gravity * dt);
        }
        axis.Keyboard = k;

        float value = k;
        if (device is not null)
        {
            float pad = Pad(device, b.GamepadPositive) - Pad(device, b.GamepadNegative);
            float also = Pad(device, b.GamepadAlso);
            if (float.Abs(also) > float.Abs(pad)) pad = also;
            if (float.Abs(pad) > float.Abs(value)) value = Math.Clamp(pad, -1f, 1f);
        }
        if (b.Pointer == PointerAxis.X) value += PointerDelta.X * b.PointerScale;
        else if (b.Pointer == PointerAxis.Y) value -= PointerDelta.Y * b.PointerScale;
        axis.Value = axis.Override ?? value;
    }

    private static float Pad(IInputDevice device, GamepadInput input)
    {
        if (input == GamepadInput.None) return 0f;
        float v = device.Gamepad(input);
        return float.Abs(v) < GamepadDeadZone || !float.IsFinite(v) ? 0f : v;
    }

    private bool AnyHeld(Key[] keys)
    {
        for (int i = 0; i < keys.Length; i++)
            if (_keys.Held((int)keys[i])) return true;
        return false;
    }


    /// <summary>Scripted key presses type as a keyboard would, so text fields can be driven headless.</summary>
    private void TypeKey(Key key)
    {
        bool shift = _scriptHeld[(int)Key.LeftShift] || _scriptHeld[(int)Key.RightShift];
        char c = key switch
        {
            >= Key.A and <= Key.Z => (char)((shift ? 'A' : 'a') + (key - Key.A)),
            >= Key.Digit0 and <= Key.Digit9 => (char)('0' + (key - Key.Digit0)),
            Key.Space => ' ',
            Key.Minus => '-',
            Key.Period => '.',
            Key.Comma => ',',
            Key.Slash => '/',
            _ => '\0',
        };
        if (c != '\0') Type(c);
    }

    private void Type(int codepoint)
    {
        // The UI font carries the printable ASCII range only.
        if (codepoint < 32 || codepoint > 126 || _typedCount == _typed.Length) return;
        _typed[_typedCount++] = (char)codepoint;
    }
}
