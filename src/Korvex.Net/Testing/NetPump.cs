using Korvex.Runtime;

namespace Korvex.Net.Testing;

/// <summary>
/// Runs engines that talk over one <see cref="MemoryNetwork"/> in fixed steps: each tick every
/// engine runs one frame of <see cref="FrameSeconds"/>, then the network's clock moves on by the same
/// time. Nothing depends on the wall clock, so a run is the same every time.
/// </summary>
public sealed class NetPump
{
    private readonly List<Engine> _engines = new();

    public NetPump(MemoryNetwork network, float frameSeconds = 0.02f)
    {
        if (frameSeconds <= 0) throw new ArgumentOutOfRangeException(nameof(frameSeconds), frameSeconds, "a frame takes some time");
        Network = network;
        FrameSeconds = frameSeconds;
    }

    public MemoryNetwork Network { get; }

    public float FrameSeconds { get; }

    /// <summary>Ticks run so far.</summary>
    public int Ticks { get; private set; }

    public IReadOnlyList<Engine> Engines => _engines;

    /// <summary>Adds an engine to the pump and attaches its network system to the network.</summary>
    public NetPump Add(Engine engine)
    {
        if (_engines.Contains(engine)) throw new InvalidOperationException("the engine is pumped already");
        Network.Attach(NetSystem.For(engine));
        _engines.Add(engine);
        return this;
    }

    /// <summary>Takes an engine out (it stops being run; its links stay until it stops them).</summary>
    public void Remove(Engine engine) => _engines.Remove(engine);

    /// <summary>One frame on every engine, in the order added, then the network moves on by a frame.</summary>
    public void Tick()
    {
        foreach (var e in _engines) e.RunFrame(FrameSeconds);
        Network.Advance(FrameSeconds);
        Ticks++;
    }

    public void Run(int ticks)
    {
        for (int i = 0; i < ticks; i++) Tick();
    }

    /// <summary>Ticks until <paramref name="condition"/> holds (checked before each tick), at most <paramref name="maxTicks"/>; whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxTicks = 1500)
    {
        for (int i = 0; i < maxTicks; i++)
        {
            if (condition()) return true;
            Tick();
        }
        return condition();
    }

    /// <summary>Ticks <paramref name="seconds"/> of simulated time (rounded up to whole frames).</summary>
    public void RunFor(double seconds) => Run((int)Math.Ceiling(seconds / FrameSeconds - 1e-9));
}
