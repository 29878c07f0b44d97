namespace Korvex.Runtime.Timing;

/// <summary>
/// Game time. <see cref="Delta"/> is the scaled duration of the current frame, or the fixed step
/// while physics-step callbacks run, so code reads one value in either callback.
/// </summary>
public sealed class Clock
{
    public const float DefaultFixedStep = 0.02f;

    /// <summary>Frames longer than this are cut short so a stall cannot trigger a burst of physics steps.</summary>
    public const float MaxFrameDelta = 0.25f;

    /// <summary>
    /// Slack when comparing a due time with the clock: frame times are single precision, so
    /// 0.1 s of 0.02 s frames would otherwise come one frame late.
    /// </summary>
    public const double TimeTolerance = 1e-5;

    private float _scale = 1f;

    public Clock(float fixedStep = DefaultFixedStep)
    {
        if (!(fixedStep > 0f)) throw new ArgumentOutOfRangeException(nameof(fixedStep));
        FixedStep = fixedStep;
    }

    /// <summary>Seconds of one physics step.</summary>
    public float FixedStep { get; }

    /// <summary>Multiplier on game time: 0 stops physics steps and scaled waits, frames still run.</summary>
    public float Scale
    {
        get => _scale;
        set => _scale = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "time scale must be finite and not negative");
    }

    /// <summary>Scaled duration of this frame; the fixed step inside physics steps.</summary>
    public float Delta => InPhysicsStep ? FixedStep : FrameDelta;

    /// <summary>Scaled duration of this frame.</summary>
    public float FrameDelta { get; private set; }

    public float UnscaledDelta { get; private set; }

    /// <summary>Scaled seconds since the engine started, advanced once at the start of each frame (physics steps read the frame's time).</summary>
    public double Time { get; private set; }

    /// <summary>Scaled seconds simulated by physics steps.</summary>
    public double PhysicsTime { get; private set; }

    public double UnscaledTime { get; private set; }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public long Frame { get; private set; }

    public long PhysicsSteps { get; private set; }

    public bool InPhysicsStep { get; internal set; }

    /// <summary>
    /// After the frame's physics steps: the share of the next step that the frame has already run
    /// (the time left over over the step), 0 to 1. Bodies are drawn that far from their pose
    /// before the last step to their pose after it.
    /// </summary>
    public float StepFraction { get; internal set; } = 1f;

    internal float Accumulator;

    internal void BeginFrame(float unscaledDelta)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0f) unscaledDelta = 0f;
        if (unscaledDelta > MaxFrameDelta) unscaledDelta = MaxFrameDelta;
        Frame++;
        UnscaledDelta = unscaledDelta;
        FrameDelta = unscaledDelta * _scale;
        UnscaledTime += unscaledDelta;
        Time += FrameDelta;
        Accumulator += FrameDelta;
    }

    internal void EndPhysicsStep()
    {
        PhysicsSteps++;
        PhysicsTime += FixedStep;
    }
}
