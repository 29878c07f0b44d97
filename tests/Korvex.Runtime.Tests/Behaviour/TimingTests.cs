/*
 * Checks everything that waits on the engine clock: routines, calls delayed by name, timed
 * removals and fixed physics steps. The helper components write down the frame or time at which
 * something happened, and the tests step the engine by a known number of frames and compare.
 * Default frames last 0.02 s, so 0.1 s is 5 frames; the last two tests pass their own frame
 * length. Scaled waits follow game time and stop when the scale is 0.
 */
using Korvex.Runtime.Scene;
using Korvex.Runtime.Timing;

namespace Korvex.Runtime.Tests.Behaviour;

public class TimingTests
{
    private sealed class Sequencer : Component
    {
        public readonly List<(string Step, long Frame)> Steps = new();

        /// <summary>
        /// A routine body runs up to a yield and goes on when that wait is over, so an entry in
        /// Steps carries the frame in which the wait ended.
        /// </summary>
        public IEnumerable<Wait> Sequence()
        {
            Steps.Add(("start", Clock.Frame));
            yield return Wait.Frame;
            Steps.Add(("after-frame", Clock.Frame));
            yield return Wait.ForSeconds(0.1f);
            Steps.Add(("after-0.1s", Clock.Frame));
            yield return Wait.ForRealSeconds(0.1f);
            Steps.Add(("after-real-0.1s", Clock.Frame));
        }

        public int Calls;
        public void Count() => Calls++;
    }

    [Fact]
    public void Routine_runs_its_first_step_at_once_then_waits_frames_and_seconds()
    {
        using var engine = TestEngine.Started();
        var s = engine.Create("S").Attach(new Sequencer());
        s.StartRoutine(s.Sequence());
        Assert.Equal(new[] { ("start", 0L) }, s.Steps);

        engine.Frames(12);
        // Frame 1 ends the one-frame wait, 5 more frames of 0.02 s make 0.1 s at frame 6, and
        // another 5 reach frame 11. The real-time wait lands on an exact frame because it too
        // follows the frame lengths handed to the engine.
        Assert.Equal(new[] { ("start", 0L), ("after-frame", 1L), ("after-0.1s", 6L), ("after-real-0.1s", 11L) }, s.Steps);
    }

    [Fact]
    public void Time_scale_zero_stops_physics_steps_and_scaled_waits_but_not_frames_or_real_waits()
    {
        using var engine = TestEngine.Started();
        var s = engine.Create("S").Attach(new Sequencer());
        engine.Clock.Scale = 0f;
        s.StartRoutine(s.Sequence());
        s.CallLater(nameof(Sequencer.Count), 0.05f);
        long steps = engine.Clock.PhysicsSteps;

        engine.Frames(50);
        Assert.Equal(steps, engine.Clock.PhysicsSteps);
        Assert.Equal(50, engine.Clock.Frame);
        // The one-frame wait ends even at scale 0; the routine then hangs in its scaled 0.1 s
        // wait, since no game time passes.
        Assert.Equal(new[] { "start", "after-frame" }, s.Steps.Select(x => x.Step));
        Assert.Equal(0, s.Calls);

        engine.Clock.Scale = 1f;
        engine.Frames(3);
        // The 0.05 s delay starts to count down only now: 0.04 s after two frames is too early,
        // 0.06 s after three is enough.
        Assert.Equal(1, s.Calls);
        Assert.Equal(3, engine.Clock.PhysicsSteps - steps);
        engine.Frames(10);
        // 13 frames at normal scale cover both remaining waits, which take 5 frames each.
        Assert.Equal(4, s.Steps.Count);
    }

    [Fact]
    public void Delayed_calls_run_once_by_name_and_can_be_cancelled()
    {
        using var engine = TestEngine.Started();
        var s = engine.Create("S").Attach(new Sequencer());
        s.CallLater(nameof(Sequencer.Count), 0.1f);
        // Two calls to the same method may be pending together; the second is not merged into the
        // first.
        s.CallLater(nameof(Sequencer.Count), 0.2f);
        Assert.True(s.IsCallPending(nameof(Sequencer.Count)));
        engine.Frames(5);
        Assert.Equal(1, s.Calls);
        // The 0.1 s call has run, and cancelling by name drops the 0.2 s one. The 20 frames below
        // go well past its time.
        s.CancelCall(nameof(Sequencer.Count));
        engine.Frames(20);
        Assert.Equal(1, s.Calls);
        Assert.False(s.IsCallPending(nameof(Sequencer.Count)));
    }

    [Fact]
    public void Unknown_delayed_call_is_an_error_not_a_crash()
    {
        using var engine = TestEngine.Started();
        using var log = engine.Log.Capture();
        var s = engine.Create("S").Attach(new Sequencer());
        // The name is looked up at run time, so the compiler cannot catch a wrong one; the failure
        // has to surface as one log entry.
        s.CallLater("NoSuchMethod", 0f);
        engine.Frames(2);
        Assert.Equal(1, log.Count(Logging.LogLevel.Error));
    }

    [Fact]
    public void Routines_and_calls_end_with_their_component()
    {
        using var engine = TestEngine.Started();
        var s = engine.Create("S").Attach(new Sequencer());
        var r = s.StartRoutine(s.Sequence());
        s.CallLater(nameof(Sequencer.Count), 0.5f);
        s.Node.Remove();
        // 40 frames are 0.8 s, past the 0.5 s of the pending call, so a call that outlived its
        // component would show up.
        engine.Frames(40);
        Assert.False(r.IsRunning);
        // The removal waits for the end of frame 1, whose routine phase still ran.
        Assert.Equal(new[] { "start", "after-frame" }, s.Steps.Select(x => x.Step));
        Assert.Equal(0, s.Calls);
    }

    [Fact]
    public void Timed_removal_happens_after_the_delay_in_game_time()
    {
        using var engine = TestEngine.Started();
        var n = engine.Create("Trail");
        n.Remove(0.1f);
        n.Remove(5f); // a later request does not postpone an earlier one
        engine.Frames(4);
        // 4 frames are 0.08 s, short of the 0.1 s; the fifth reaches it.
        Assert.True(n.IsLive);
        engine.Frames(1);
        Assert.True(n.IsRemoved);

        var m = engine.Create("Other");
        m.Remove(5f);
        m.Remove(0.04f); // an earlier request wins
        engine.Frames(2);
        Assert.True(m.IsRemoved);
    }

    [Theory]
    [InlineData(50f, 1, 1)]   // one step per frame
    [InlineData(25f, 1, 2)]   // two steps per frame
    [InlineData(100f, 2, 1)]  // a step every other frame
    public void Fixed_steps_consume_scaled_frame_time(float fps, int frames, int steps)
    {
        using var engine = TestEngine.Started();
        long before = engine.Clock.PhysicsSteps;
        // Ten rounds, so that leftover time carried from frame to frame is tested too: at 100 fps,
        // 20 frames of 0.01 s must give 10 steps of 0.02 s.
        engine.Frames(frames * 10, 1f / fps);
        Assert.Equal(steps * 10, engine.Clock.PhysicsSteps - before);
    }

    private sealed class DueTimes : Component
    {
        /// <summary>
        /// -1 means "has not happened". If neither the routine nor the call ran, their difference
        /// would be 0, and it is the later check against StartedAt that fails.
        /// </summary>
        public double StartedAt = -1, RoutineAt = -1, CallAt = -1;
        public int StepsBeforeRoutine = -1;

        public IEnumerable<Wait> Half()
        {
            yield return Wait.ForSeconds(0.5f);
            RoutineAt = Clock.Time;
            StepsBeforeRoutine = (int)Clock.PhysicsSteps;
        }

        public void Called() => CallAt = Clock.Time;

        // Started from a physics step: the wait is measured in frame time all the same.
        protected override void OnPhysicsStep()
        {
            // The step counter is still 0 during the first step, so this starts the routine and
            // the call just once.
            if (Clock.PhysicsSteps != 0) return;
            StartedAt = Clock.Time;
            StartRoutine(Half());
            // Same callback and same delay as the routine, so both must come due at the same clock
            // time.
            CallLater(nameof(Called), 0.5f);
        }
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(50f)]
    [InlineData(60f)]
    [InlineData(144f)]
    public void Waits_calls_and_timed_removals_come_due_in_the_first_frame_past_their_time(float fps)
    {
        float frame = 1f / fps;
        using var engine = TestEngine.Started();
        var d = engine.Create("D").Attach(new DueTimes());
        var trail = engine.Create("Trail");
        engine.Frames(1, frame);
        trail.Remove(0.5f);
        double removalAsked = engine.Clock.Time;
        double? removedAt = null;
        // At most about one second of frames, twice the delay, so a removal that does not come
        // ends the loop instead of hanging the test.
        for (int i = 0; i < (int)fps && removedAt is null; i++)
        {
            engine.Frames(1, frame);
            if (trail.IsRemoved) removedAt = engine.Clock.Time;
        }
        // Another second, so that the routine and the call finish even if the removal came first.
        engine.Frames((int)fps, frame);

        Assert.InRange(d.RoutineAt - d.CallAt, -1e-9, 1e-9);
        Assert.NotNull(removedAt);
        foreach (var (due, at) in new[] { (0.5, d.RoutineAt - d.StartedAt), (0.5, removedAt!.Value - removalAsked) })
        {
            // The lower bound allows for the clock's own tolerance, the upper one for a single
            // frame and a little rounding.
            Assert.True(at >= due - Clock.TimeTolerance, $"{at} s came before {due} s");
            Assert.True(at < due + frame + 1e-4, $"{at} s came more than a frame after {due} s");
        }
        // Steps and frames agree on elapsed time: within one step of it.
        Assert.InRange(d.StepsBeforeRoutine * engine.Clock.FixedStep, d.RoutineAt - engine.Clock.FixedStep, d.RoutineAt + 1e-4);
    }
}
