using System.Diagnostics;
using Korvex.Runtime;
using Korvex.Runtime.Scene;

namespace Korvex.Bench;

/// <summary>Cost of one headless frame with many components, against a plain loop of the same calls.</summary>
public sealed class FrameLoopBenchmark : IBenchmark
{
    public string Name => "frame-loop";

    public string Description => "headless frames of 2,000 ticking components vs a plain list of the same calls";

    private sealed class Ticker : Component
    {
        public float Sum;
        protected override void OnFrame() => Sum += 1f;
        protected override void OnPhysicsStep() => Sum += 0.5f;
        public void Raw() { Sum += 1f; Sum += 0.5f; }
    }

    public int Run(string[] args)
    {
        const int count = 2000, frames = 2000;
        using var engine = new Engine(new EngineOptions { Log = new Runtime.Logging.Logger { WriteToStandardError = false } });
        var tickers = new List<Ticker>();
        engine.Scenes.Register("Bench", e =>
        {
            for (int i = 0; i < count; i++) tickers.Add(e.Create("t" + i).Attach(new Ticker()));
        });
        engine.Start();
        // 50 fps frames: exactly one physics step each.
        for (int i = 0; i < 100; i++) engine.RunFrame(0.02f);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) engine.RunFrame(0.02f);
        double ours = frames / sw.Elapsed.TotalSeconds;

        sw.Restart();
        for (int i = 0; i < frames; i++)
            for (int j = 0; j < tickers.Count; j++) tickers[j].Raw();
        double raw = frames / sw.Elapsed.TotalSeconds;

        Console.WriteLine($"components={count}");
        Console.WriteLine($"engine_frames_per_s={ours:F0}");
        Console.WriteLine($"plain_loop_frames_per_s={raw:F0}");
        Console.WriteLine($"ratio={ours / raw:F3}");
        return 0;
    }
}
