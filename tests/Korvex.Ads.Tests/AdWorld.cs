/*
 * Sets up an engine for advert tests in a fixed order: media systems, advert service, two scenes,
 * then the start on scene A. Time moves only when Run or Frame steps the engine by FrameDelta, so
 * a test decides exactly how much passes.
 */
using Korvex.Media.Hosting;
using Korvex.Media.Ui;
using Korvex.Runtime;
using Korvex.Runtime.Logging;

namespace Korvex.Ads.Tests;

/// <summary>A headless engine with the media systems and an initialised advert service, on scene "A" (scene "B" to switch to).</summary>
internal sealed class AdWorld : IDisposable
{
    public AdWorld(AdServiceOptions? options = null, float fps = 60f)
    {
        Engine = new Engine(new EngineOptions { Log = new Logger { WriteToStandardError = false } });
        MediaSystems.Install(Engine);
        Ads = Engine.AddSystem(new AdService(options));
        Ads.Initialize("test-app");
        Engine.Scenes.Register("A", static e => e.Create("SceneA").Attach(new Panel()));
        Engine.Scenes.Register("B", static e => e.Create("SceneB").Attach(new Panel()));
        Engine.Start("A");
        FrameDelta = 1f / fps;
    }

    public Engine Engine { get; }

    public AdService Ads { get; }

    public float FrameDelta { get; }

    public UiSystem Ui => Engine.GetSystem<UiSystem>()!;

    public void Run(float seconds)
    {
        // Rounds to the nearest frame, so 1.05 s at 60 fps is 63 frames even if the division lands
        // slightly under.
        int frames = (int)float.Round(seconds / FrameDelta);
        for (int i = 0; i < frames; i++) Engine.RunFrame(FrameDelta);
    }

    public void Frame() => Engine.RunFrame(FrameDelta);

    public void Dispose() => Engine.Dispose();
}
