using Korvex.Runtime.Scene;

namespace Korvex.Runtime.Timing;

/// <summary>
/// An engine's timed work: routines, delayed calls by name and timed node removals. All of it runs
/// in the routine phase of a frame (after the frame callbacks), never inside a physics step, so
/// due times are checked against frame time whatever the frame rate.
/// </summary>
internal sealed class Scheduler
{
    private static readonly Predicate<Routine> Ended = static r => !r.IsRunning;
    private static readonly Predicate<DelayedCall> CallDone = static c => c.Cancelled;

    private readonly Engine _engine;
    private readonly List<Routine> _routines = new();
    private readonly List<DelayedCall> _calls = new();
    private readonly List<SceneNode> _timedRemovals = new();

    public Scheduler(Engine engine) => _engine = engine;

    private Clock Clock => _engine.Clock;

    public Routine Start(Component owner, IEnumerator<Wait> steps)
    {
        var routine = new Routine(owner, steps);
        if (owner.IsRemoved)
        {
            routine.Stop();
            return routine;
        }
        if (routine.Step(_engine)) _routines.Add(routine);
        return routine;
    }

    public void StopRoutinesOf(Component owner)
    {
        for (int i = 0; i < _routines.Count; i++)
            if (_routines[i].Owner == owner) _routines[i].Stop();
    }

    public void CallLater(Component owner, string method, float seconds)
    {
        var info = MethodLookup.Find(owner.GetType(), method);
        if (info is null)
        {
            _engine.Log.Error($"cannot call \"{method}\" later: {owner.GetType().Name} has no such parameterless method", owner);
            return;
        }
        var action = (Action)Delegate.CreateDelegate(typeof(Action), owner, info);
        double due = Clock.Time + (float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f);
        _calls.Add(new DelayedCall(owner, method, action, due, Clock.Frame));
    }

    public void CancelCalls(Component owner, string? method)
    {
        foreach (var c in _calls)
            if (c.Owner == owner && (method is null || c.Name == method)) c.Cancelled = true;
    }

    public bool IsCallPending(Component owner, string method)
    {
        foreach (var c in _calls)
            if (!c.Cancelled && c.Owner == owner && c.Name == method) return true;
        return false;
    }

    /// <summary>Removes a live node once <paramref name="due"/> (scaled time) comes; only the earliest request counts.</summary>
    public void RemoveAt(SceneNode node, double due)
    {
        if (due >= node.RemovalDue) return;
        if (double.IsPositiveInfinity(node.RemovalDue)) _timedRemovals.Add(node);
        node.RemovalDue = due;
    }

    /// <summary>Resumes due routines, then makes due calls, then queues due removals.</summary>
    public void RunDue()
    {
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsRunning && r.IsDue(Clock)) r.Step(_engine);
        }
        _routines.RemoveAll(Ended);

        if (_calls.Count > 0)
        {
            count = _calls.Count;
            for (int i = 0; i < count; i++)
            {
                var call = _calls[i];
                if (call.Cancelled || call.ScheduledFrame >= Clock.Frame || Clock.Time + Clock.TimeTolerance < call.Due) continue;
                call.Cancelled = true;
                try { call.Method(); }
                catch (Exception e) { _engine.ReportException(call.Owner, call.Name, e); }
            }
            _calls.RemoveAll(CallDone);
        }

        for (int i = _timedRemovals.Count - 1; i >= 0; i--)
        {
            var node = _timedRemovals[i];
            if (!node.IsRemoved && Clock.Time + Clock.TimeTolerance < node.RemovalDue) continue;
            _timedRemovals.RemoveAt(i);
            node.RemovalDue = double.PositiveInfinity;
            _engine.Remove(node);
        }
    }
}
