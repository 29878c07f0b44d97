using Korvex.Runtime.Content;
using Korvex.Runtime.Logging;
using Korvex.Runtime.Scene;
using Korvex.Runtime.Settings;
using Korvex.Runtime.Timing;

namespace Korvex.Runtime;

/// <summary>
/// One running game: the current scene's nodes, time, routines, systems and the frame loop.
/// Several engines may live in one process (a host and its clients in tests); each is used
/// from one thread only.
/// </summary>
/// <remarks>
/// Order of work in <see cref="RunFrame"/>, the same in headless and windowed runs:
/// 1. systems' frame start (input sampled, network polled);
/// 2. zero or more fixed steps, each consuming <see cref="Clock.FixedStep"/> of scaled time:
///    components' physics steps, then systems' physics step (simulation, contacts, triggers);
///    nodes the steps moved are then drawn between their last two step poses by
///    <see cref="Clock.StepFraction"/> (see <see cref="SceneNode.DrawnPosition"/>);
/// 3. components' frame callbacks;
/// 4. routines, delayed calls and timed removals that are due;
/// 5. components' after-frame callbacks, then systems' after-frame;
/// 6. drawing;
/// 7. deferred removals, then a pending scene switch, then systems' frame end.
/// Components begin (once) at the next of these points before their first step: before the
/// fixed steps, before each fixed step, and before the frame callbacks.
/// Systems run their hooks in the order they were added; the game installs them in one place.
/// </remarks>
public sealed partial class Engine : IDisposable
{
    private static int _slotCount;

    [ThreadStatic] private static Engine? _current;

    private readonly List<EngineSystem> _systems = new();
    private readonly RepeatLimiter<(object Where, string What)> _failures = new();
    private readonly Action<(object Where, string What), int> _reportHeld;
    private object?[] _slots = Array.Empty<object?>();
    private bool _disposed;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Clock = new Clock(options.FixedStep);
        Log = options.Log ?? new Logger();
        Random = new GameRandom(options.Seed);
        Settings = options.Settings ?? SettingsStore.InMemory(Log);
        Lifecycle = new ComponentLifecycle(this);
        Scheduler = new Scheduler(this);
        _reportHeld = ReportHeld;
    }

    public Clock Clock { get; }
    public Logger Log { get; }
    public GameRandom Random { get; }
    public SettingsStore Settings { get; }
    public SceneRegistry Scenes { get; } = new();
    public TemplateRegistry Templates { get; } = new();

    internal ComponentLifecycle Lifecycle { get; }
    internal Scheduler Scheduler { get; }

    internal PoseBlends Blends { get; } = new();

    public bool IsStarted { get; private set; }

    public bool QuitRequested { get; private set; }

    public int ExitCode { get; private set; }

    // ---- The engine at work on this thread ------------------------------------------------

    /// <summary>
    /// The engine running a frame (or building a scene, or running callbacks for a call into it)
    /// on this thread; null outside them unless one was entered with <see cref="Enter"/>.
    /// </summary>
    public static Engine? Current => _current;

    /// <summary>Makes this engine current on this thread until the scope is disposed (tests' setup, tools).</summary>
    public CurrentScope Enter() => new(this);

    /// <summary>Restores the engine that was current before; a struct, so entering costs nothing.</summary>
    public readonly struct CurrentScope : IDisposable
    {
        private readonly Engine? _previous;

        internal CurrentScope(Engine engine)
        {
            _previous = _current;
            _current = engine;
        }

        public void Dispose() => _current = _previous;
    }

    public static Engine RequireCurrent() => _current ?? throw new InvalidOperationException(
        "no engine is running on this thread: per-engine state is read inside a frame or a callback, or after engine.Enter()");

    internal static int NextSlotIndex() => Interlocked.Increment(ref _slotCount) - 1;

    internal ref object? Slot(int index)
    {
        if (index >= _slots.Length) Array.Resize(ref _slots, Math.Max(index + 1, _slots.Length * 2));
        return ref _slots[index];
    }

    // ---- Systems ------------------------------------------------------------------------

    public IReadOnlyList<EngineSystem> Systems => _systems;

    /// <summary>Adds a system after the others; one of each type, so installing twice fails here.</summary>
    public T AddSystem<T>(T system) where T : EngineSystem
    {
        if (system.Engine is not null) throw new InvalidOperationException($"{system.GetType().Name} already belongs to an engine");
        for (int i = 0; i < _systems.Count; i++)
            if (_systems[i].GetType() == system.GetType()) throw new InvalidOperationException($"the engine already has a {system.GetType().Name}");
        system.Engine = this;
        _systems.Add(system);
        system.OnAdded();
        return system;
    }

    /// <summary>The first system of type T, or null; components look it up once and keep it.</summary>
    public T? GetSystem<T>() where T : class
    {
        for (int i = 0; i < _systems.Count; i++)
            if (_systems[i] is T t) return t;
        return null;
    }

    // ---- Running ------------------------------------------------------------------------

    /// <summary>Builds the launch scene (or <paramref name="sceneName"/>) and makes it current.</summary>
    public void Start(string? sceneName = null)
    {
        if (IsStarted) throw new InvalidOperationException("the engine has already started");
        var name = sceneName ?? Scenes.First ?? throw new InvalidOperationException("no scene is registered");
        var scene = Scenes.Find(name) ?? throw new InvalidOperationException($"there is no scene named \"{name}\" (known: {string.Join(", ", Scenes.All.Select(s => s.Name))})");
        IsStarted = true;
        using var _ = Enter();
        SwitchTo(scene);
    }

    /// <summary>Asks the host to stop after this frame.</summary>
    public void Quit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> real seconds.</summary>
    public void RunFrame(float unscaledDelta)
    {
        if (!IsStarted) throw new InvalidOperationException("RunFrame before Start");
        if (_disposed) throw new ObjectDisposedException(nameof(Engine));
        using var _ = Enter();

        Clock.BeginFrame(unscaledDelta);
        for (int i = 0; i < _systems.Count; i++) GuardSystem(_systems[i], static s => s.FrameStart(), "frame start");

        Lifecycle.FlushBegins();
        float step = Clock.FixedStep;
        while (Clock.Accumulator >= step - 1e-5)
        {
            Clock.Accumulator -= step;
            Lifecycle.FlushBegins();
            Blends.BeginStep();
            Clock.InPhysicsStep = true;
            Lifecycle.RunPhysicsSteps();
            for (int i = 0; i < _systems.Count; i++)
            {
                var s = _systems[i];
                try { s.PhysicsStep(step); }
                catch (Exception e) { ReportException(s, "physics step", e); }
            }
            Clock.InPhysicsStep = false;
            Clock.EndPhysicsStep();
        }
        Clock.StepFraction = Math.Clamp(Clock.Accumulator / step, 0f, 1f);
        Blends.EndSteps();

        Lifecycle.FlushBegins();
        Lifecycle.RunFrames();
        Scheduler.RunDue();
        Lifecycle.RunAfterFrames();
        for (int i = 0; i < _systems.Count; i++) GuardSystem(_systems[i], static s => s.AfterFrame(), "after frame");
        for (int i = 0; i < _systems.Count; i++) GuardSystem(_systems[i], static s => s.Draw(), "draw");

        Lifecycle.ProcessRemovals();
        AdvanceLoads();
        for (int i = 0; i < _systems.Count; i++) GuardSystem(_systems[i], static s => s.FrameEnd(), "frame end");
        _failures.Expire(Clock.UnscaledTime, _reportHeld);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        using var _ = Enter();
        foreach (var root in _roots.ToArray()) Lifecycle.DestroyTree(root);
        Lifecycle.ProcessRemovals();
        for (int i = _systems.Count - 1; i >= 0; i--)
        {
            try { _systems[i].Dispose(); }
            catch (Exception e) { ReportException(_systems[i], "dispose", e); }
        }
    }

    // ---- Failures -----------------------------------------------------------------------

    internal void Guard(Component c, Action<Component, object?> call, object? arg, string what)
    {
        try { call(c, arg); }
        catch (Exception e) { ReportException(c, what, e); }
    }

    private void GuardSystem(EngineSystem s, Action<EngineSystem> call, string what)
    {
        try { call(s); }
        catch (Exception e) { ReportException(s, what, e); }
    }

    /// <summary>Logs a failed callback; a callback failing again and again is logged a few times per window, then counted.</summary>
    internal void ReportException(object where, string what, Exception e)
    {
        if (!_failures.Admit((where, what), Clock.UnscaledTime, _reportHeld)) return;
        var site = e.StackTrace?.Split('\n', 2)[0].Trim() ?? "";
        Log.Error($"{where.GetType().Name}.{what} failed: {e.GetType().Name}: {e.Message} {site}".TrimEnd(), where is Component ? where : null);
    }

    private void ReportHeld((object Where, string What) key, int count) =>
        Log.Error($"{key.Where.GetType().Name}.{key.What} failed {count} more times in {_failures.WindowSeconds:0.#} s; those were not logged",
            key.Where is Component ? key.Where : null);
}
