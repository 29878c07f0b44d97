namespace Korvex.Media.Input;

/// <summary>
/// Held, went-down and went-up for a set of buttons (keys, gamepad controls, the pointer), each
/// edge stamped with the physics step it belongs to, so that frame code and step code each see
/// it once whatever the frame rate.
/// </summary>
internal sealed class EdgeTracker
{
    private readonly bool[] _held;
    private readonly bool[] _wentDown;
    private readonly bool[] _wentUp;
    // The physics step an edge belongs to: the first one to start after it was sampled.
    private readonly long[] _downStep;
    private readonly long[] _upStep;

    public EdgeTracker(int count)
    {
        _held = new bool[count];
        _wentDown = new bool[count];
        _wentUp = new bool[count];
        _downStep = new long[count];
        _upStep = new long[count];
        Array.Fill(_downStep, -1L);
        Array.Fill(_upStep, -1L);
    }

    public int Count => _held.Length;

    /// <summary>Takes this frame's state of button <paramref name="i"/>; a scripted press or release counts even within one frame.</summary>
    public void Sample(int i, bool now, long nextStep, bool pressed = false, bool released = false)
    {
        bool was = _held[i];
        _held[i] = now;
        _wentDown[i] = (now && !was) || pressed;
        _wentUp[i] = (!now && was) || released;
        if (_wentDown[i]) _downStep[i] = nextStep;
        if (_wentUp[i]) _upStep[i] = nextStep;
    }

    public bool Held(int i) => _held[i];

    /// <summary>Went down this frame, or, when <paramref name="inStep"/>, in the frame before <paramref name="step"/> began.</summary>
    public bool WentDown(int i, bool inStep, long step) => inStep ? _downStep[i] == step : _wentDown[i];

    public bool WentUp(int i, bool inStep, long step) => inStep ? _upStep[i] == step : _wentUp[i];

    /// <summary>Went down in this frame's sample (capture listens to frames, not steps).</summary>
    public bool WentDownThisFrame(int i) => _wentDown[i];
}
