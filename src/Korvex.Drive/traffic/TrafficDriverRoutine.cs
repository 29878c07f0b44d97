using System.Collections;
using Korvex.Runtime.Timing;

namespace Korvex.Drive.Traffic;

/// <summary>
/// One slow-down or stop of a traffic driver, as the steps of a routine: the first step, a wait,
/// the last step. A car that keeps seeing another starts up to three a step, so an ended one goes
/// back to its driver to be started again rather than left to the collector.
/// </summary>
internal sealed class TrafficDriverRoutine : IEnumerator<Wait>, IEnumerable<Wait>
{
    private readonly Server_Vehicle_TrafficHandler _driver;
    private bool _stop, _setNextNode, _done;
    private float _seconds;
    private int _step;

    public TrafficDriverRoutine(Server_Vehicle_TrafficHandler driver) => _driver = driver;

    public Wait Current { get; private set; }

    object IEnumerator.Current => Current;

    /// <summary>Readies the routine for a slow-down (<paramref name="stop"/> false) or a stop.</summary>
    public TrafficDriverRoutine Set(bool stop, float seconds, bool setNextNode)
    {
        _stop = stop;
        _seconds = seconds;
        _setNextNode = setNextNode;
        _step = 0;
        _done = false;
        return this;
    }

    public bool MoveNext()
    {
        switch (_step++)
        {
            case 0:
                if (_stop) _driver.BeginStop();
                else _driver.BeginSlowDown();
                Current = Wait.ForSeconds(_seconds);
                return true;
            case 1:
                if (_stop) _driver.EndStop(_setNextNode);
                else _driver.EndSlowDown();
                return false;
            default:
                return false;
        }
    }

    /// <summary>The routine has ended (or its owner went): back to the driver's spares, once.</summary>
    public void Dispose()
    {
        if (_done) return;
        _done = true;
        _driver.Recycle(this);
    }

    public void Reset() => _step = 0;

    public IEnumerator<Wait> GetEnumerator() => this;

    IEnumerator IEnumerable.GetEnumerator() => this;
}
