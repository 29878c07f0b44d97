using Korvex.Media.Effects;
using Korvex.Runtime.Scene;
using Korvex.Runtime.Timing;

namespace Korvex.Drive.Vehicle;

/// <summary>
/// Takes a skid trail off the road a while after it has been left there. A trail whose time is up
/// goes back, hidden, to the wheel that laid it, which lays it again on its next skid; only a
/// trail whose wheel is gone is removed.
/// </summary>
internal sealed class SkidTrail_Online : Component
{
    public float m_PersistTime;

    /// <summary>The wheel that takes this trail back when its time is up.</summary>
    internal WheelEffects_Online? Home;

    private TrailStrip? m_Strip;
    private float m_StripLifetime;
    private double m_Due = double.PositiveInfinity;
    private double m_ClearingSince = double.NaN;

    /// <summary>Hidden, waiting for its wheel's next skid.</summary>
    internal bool IsSpare { get; private set; }

    protected override void OnBegin()
    {
        m_Strip = Get<TrailStrip>();
        m_StripLifetime = m_Strip?.Lifetime ?? 0f;
        StartRoutine(Persist());
    }

    private IEnumerable<Wait> Persist()
    {
        while (true)
        {
            yield return Wait.Frame;
            if (IsSpare) continue;
            FinishClearing();
            // Detached trails hang directly under a root object; attached ones under a wheel of a car.
            if (Node.Parent is { Parent: null }) RetireAfter(m_PersistTime);
            if (Clock.Time + Clock.TimeTolerance >= m_Due) Retire();
        }
    }

    /// <summary>Like a timed removal: only the earliest request counts.</summary>
    internal void RetireAfter(float seconds)
    {
        double due = Clock.Time + (seconds > 0f ? seconds : 0f);
        if (due < m_Due) m_Due = due;
    }

    private void Retire()
    {
        m_Due = double.PositiveInfinity;
        if (Home is not { IsRemoved: false } home || home.Node.Engine != Node.Engine)
        {
            Node.Remove();
            return;
        }
        IsSpare = true;
        Node.Shown = false;
        home.TakeBack(this);
    }

    /// <summary>Shows a spare trail again with none of its old marks.</summary>
    internal void Reuse()
    {
        IsSpare = false;
        m_Due = double.PositiveInfinity;
        Node.Shown = true;
        if (m_Strip is not { } strip) return;
        // A negative lifetime drops every point at the strip's next update, which then takes the
        // first point of the new mark; the real lifetime comes back once only new points are left.
        strip.Lifetime = -1f;
        m_ClearingSince = Clock.Time;
    }

    private void FinishClearing()
    {
        if (double.IsNaN(m_ClearingSince) || m_Strip is not { } strip) return;
        if (strip.PointCount > 0 && strip.PointTime(0) < m_ClearingSince) return;
        strip.Lifetime = m_StripLifetime;
        m_ClearingSince = double.NaN;
    }
}
