using Korvex.Runtime;
using Korvex.Runtime.Scene;

namespace Korvex.Bench;

/// <summary>
/// Cost of one headless frame with many components, against a plain loop that makes the same two
/// virtual calls per component: what the engine's bookkeeping adds on top of calling the hooks.
/// </summary>
public sealed class FrameLoopBenchmark : IBenchmark
{
    private const int Count = 2000, FramesPerRound = 400, RoundCount = 9;

    public string Name => "frame-loop";

    public string Description => "headless frames of 2,000 ticking components vs a plain loop of the same two virtual calls each";

    private sealed class Ticker : Component
    {
        public float Sum;
        protected override void OnFrame() => Sum += 1f;
        protected override void OnPhysicsStep() => Sum += 0.5f;
    }

    /// <summary>The plain side: the same bodies behind the same kind of call.</summary>
    private abstract class PlainHooks
    {
        public abstract void Frame();
        public abstract void Step();
    }

    private sealed class PlainTicker : PlainHooks
    {
        public float Sum;
        public override void Frame() => Sum += 1f;
        public override void Step() => Sum += 0.5f;
    }

    public int Run(string[] args)
    {
        using var engine = new Engine(new EngineOptions { Log = new Runtime.Logging.Logger { WriteToStandardError = false } });
        engine.Scenes.Register("Bench", e =>
        {
            for (int i = 0; i < Count; i++) e.Create("t" + i).Attach(new Ticker());
        });
        engine.Start();
        var plain = new List<PlainHooks>();
        for (int i = 0; i < Count; i++) plain.Add(new PlainTicker());

        // 50 fps frames: exactly one physics step each, so both sides make the same calls.
        var (ta, tb) = Rounds.WarmAndAlternate(
            Rounds.Repeat(FramesPerRound, () => engine.RunFrame(0.02f)),
            Rounds.Repeat(FramesPerRound, () =>
            {
                for (int j = 0; j < plain.Count; j++) plain[j].Step();
                for (int j = 0; j < plain.Count; j++) plain[j].Frame();
            }),
            RoundCount);
        double ours = FramesPerRound / ta, raw = FramesPerRound / tb;

        Console.WriteLine($"components={Count}");
        Console.WriteLine($"rounds={RoundCount} (median, sides alternating, after warm-up until steady)");
        Console.WriteLine($"engine_frames_per_s={ours:F0}");
        Console.WriteLine($"plain_loop_frames_per_s={raw:F0}");
        Console.WriteLine($"engine_ns_per_component_frame={1e9 / ours / Count:F1}");
        Console.WriteLine($"machine_load={Rounds.MachineLoad()}");
        Console.WriteLine($"ratio={ours / raw:F3}");
        return 0;
    }
}
