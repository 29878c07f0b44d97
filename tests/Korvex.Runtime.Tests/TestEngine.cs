using Korvex.Runtime;
using Korvex.Runtime.Logging;

namespace Korvex.Runtime.Tests;

/// <summary>A quiet engine with one scene built by the test, stepped at 50 fps (one physics step per frame).</summary>
internal static class TestEngine
{
    public const float Frame = 0.02f;

    public static Engine Create(Action<Engine>? build = null, int seed = 1)
    {
        var engine = new Engine(new EngineOptions { Seed = seed, Log = new Logger { WriteToStandardError = false } });
        engine.Scenes.Register("Test", build ?? (_ => { }));
        return engine;
    }

    public static Engine Started(Action<Engine>? build = null)
    {
        var engine = Create(build);
        engine.Start();
        return engine;
    }

    public static void Frames(this Engine engine, int count, float dt = Frame)
    {
        for (int i = 0; i < count; i++) engine.RunFrame(dt);
    }
}
