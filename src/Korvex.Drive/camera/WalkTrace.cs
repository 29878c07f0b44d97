using Korvex.Runtime.Hosting;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Camera;

/// <summary>Writes one trace line per frame for the walker when a trace is open (--trace); the walker moves per frame.</summary>
internal sealed class WalkTrace : Component
{
    private PlayerController? _walker;
    private TraceWriter? _trace;

    protected override void OnCreated()
    {
        _walker = Get<PlayerController>();
        _trace = Engine.GetSystem<TraceWriter>();
    }

    protected override void OnAfterFrame()
    {
        if (_trace is null || _walker is null) return;
        var w = _trace.BeginLine();
        w.WriteNumber("frame", Clock.Frame);
        w.WriteNumber("t", Math.Round(Clock.Time, 4));
        TraceWriter.WriteVector(w, "pos", Node.Position);
        w.WriteNumber("yaw", _walker.mouseX);
        w.WriteNumber("pitch", _walker.mouseY);
        w.WriteBoolean("grounded", _walker.Grounded);
        w.WriteBoolean("crouched", _walker.Crouching);
        w.WriteBoolean("running", _walker.Runing);
        _trace.EndLine();
    }
}
