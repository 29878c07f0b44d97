using Korvex.Runtime.Scene;

namespace Korvex.Runtime.Timing;

/// <summary>
/// A timed sequence owned by a component. Its first step runs when started; each later step
/// resumes on the main thread in the routine phase of a frame. It ends when its steps run out,
/// when stopped, or when its owner is removed.
/// </summary>
public sealed class Routine
{
    private IEnumerator<Wait> _steps;
    internal Wait.WaitKind WaitingFor;
    internal double ResumeAt;
    internal long ResumeFrame;

    internal Routine(Component owner, IEnumerator<Wait> steps)
    {
        Owner = owner;
        _steps = steps;
    }

    public Component Owner { get; private set; }

    /// <summary>Started without a handle (<see cref="Component.RunRoutine"/>), so the scheduler may reuse it once it ends.</summary>
    internal bool Reusable;

    /// <summary>Readies an ended, handle-less routine for new steps.</summary>
    internal void Reuse(Component owner, IEnumerator<Wait> steps)
    {
        Owner = owner;
        _steps = steps;
        IsRunning = true;
    }

    public bool IsRunning { get; private set; } = true;

    /// <summary>Runs one step; returns false once the routine has ended.</summary>
    internal bool Step(Engine engine)
    {
        if (!IsRunning) return false;
        bool more;
        try
        {
            more = _steps.MoveNext();
        }
        catch (Exception e)
        {
            engine.Log.Error($"routine of {Owner.GetType().Name} failed: {e.GetType().Name}: {e.Message}", Owner);
            more = false;
        }
        if (!more)
        {
            Stop();
            return false;
        }
        var wait = _steps.Current;
        WaitingFor = wait.Kind;
        var clock = engine.Clock;
        switch (wait.Kind)
        {
            case Wait.WaitKind.Frame:
                ResumeFrame = clock.Frame + 1;
                break;
            case Wait.WaitKind.Scaled:
                ResumeAt = clock.Time + wait.Seconds;
                ResumeFrame = clock.Frame + 1;
                break;
            default:
                ResumeAt = clock.UnscaledTime + wait.Seconds;
                ResumeFrame = clock.Frame + 1;
                break;
        }
        return true;
    }

    internal bool IsDue(Clock clock) => clock.Frame >= ResumeFrame && WaitingFor switch
    {
        Wait.WaitKind.Frame => true,
        Wait.WaitKind.Scaled => clock.Time + Clock.TimeTolerance >= ResumeAt,
        _ => clock.UnscaledTime + Clock.TimeTolerance >= ResumeAt,
    };

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        _steps.Dispose();
    }
}
