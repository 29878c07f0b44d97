/*
 * Checks PerEngine, which stands in for a static field but holds a separate value for each engine.
 * Value works on the engine that is current on the thread, while the indexer names the engine
 * outright. An engine is current inside an Enter scope and while it runs callbacks, and the tests
 * watch both ways.
 */
using Korvex.Runtime.Scene;

namespace Korvex.Runtime.Tests.Behaviour;

public class PerEngineTests
{
    private static readonly PerEngine<int> Counter = new();
    /// <summary>
    /// The factory makes the first value for an engine; Counter has none and starts at 0.
    /// </summary>
    private static readonly PerEngine<List<string>> Seen = new(() => new List<string>());

    /// <summary>Counts its frames into the per-engine counter, as a game static would be used.</summary>
    private sealed class Bumper : Component
    {
        public Engine? SeenInCreated;
        protected override void OnCreated() => SeenInCreated = Engine.Current;
        protected override void OnFrame() => Counter.Value++;
        protected override void OnRemoved() => Seen.Value.Add("removed");
    }

    [Fact]
    public void Two_engines_alternating_on_one_thread_keep_their_own_values()
    {
        using var a = TestEngine.Started(e => e.Create("A").Attach(new Bumper()));
        using var b = TestEngine.Started(e => e.Create("B").Attach(new Bumper()));
        using (b.Enter()) Counter.Value = 100;
        for (int i = 0; i < 5; i++)
        {
            a.Frames(1);
            b.Frames(2);
        }
        // a runs 5 x 1 = 5 frames from 0, and b runs 5 x 2 = 10 from 100.
        Assert.Equal((5, 110), (Counter[a], Counter[b]));
        Assert.Null(Engine.Current);
    }

    [Fact]
    public void Outside_a_frame_the_current_engine_is_the_one_entered_or_none()
    {
        using var a = TestEngine.Started();
        using var b = TestEngine.Started();
        Assert.Throws<InvalidOperationException>(() => Counter.Value);
        using (a.Enter())
        {
            Assert.Same(a, Engine.Current);
            using (b.Enter()) Counter.Value = 7;
            // Leaving the inner scope must bring back the outer engine, not clear the current one.
            Assert.Same(a, Engine.Current);
            Assert.Equal(0, Counter.Value);
        }
        Assert.Null(Engine.Current);
        Assert.Equal(7, Counter[b]);
        Assert.NotSame(Seen[a], Seen[b]);
    }

    [Fact]
    public void Calls_into_an_engine_that_run_callbacks_make_it_current()
    {
        using var a = TestEngine.Started();
        var bumper = a.Create("A").Attach(new Bumper());
        // Create was called outside an Enter scope, so the engine made itself current for
        // OnCreated.
        Assert.Same(a, bumper.SeenInCreated);
        bumper.Node.Remove();
        a.Frames(1);
        Assert.Equal(new[] { "removed" }, Seen[a]);
    }
}
