using Korvex.Ads;
using Korvex.Drive.Ads;
using Korvex.Drive.Game;
using Korvex.Media.Hosting;
using Korvex.Media.Ui;
using Korvex.Runtime;
using Korvex.Runtime.Logging;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Tests.Game;

/// <summary>
/// A headless engine with the media systems and a quick advert service, as at the start of a
/// fresh run (statics reset). Scenes are registered by the test; <see cref="Log"/> captures from the start.
/// </summary>
internal sealed class MenuWorld : IDisposable
{
    public static readonly AdServiceOptions QuickAds = new() { LoadSeconds = 1f, CloseDelaySeconds = 1f, VideoSeconds = 2f, RewardAmount = 10 };

    private readonly Engine.CurrentScope _current;

    public MenuWorld(AdServiceOptions? ads = null, float fps = 60f)
    {
        Engine = new Engine(new EngineOptions { Log = new Logger { WriteToStandardError = false } });
        // The game's statics are read and set by the tests between frames.
        _current = Engine.Enter();
        Log = Engine.Log.Capture();
        MediaSystems.Install(Engine);
        Ads = Engine.AddSystem(new AdService(ads ?? QuickAds));
        FrameDelta = 1f / fps;
    }

    public Engine Engine { get; }

    public LogCapture Log { get; }

    public AdService Ads { get; }

    public float FrameDelta { get; }

    public UiSystem Ui => Engine.GetSystem<UiSystem>()!;

    /// <summary>Registers a scene holding the start-up advert component with our identifiers.</summary>
    public void AddAdvertScene(string name, BannerPos position = BannerPos.Bottom) =>
        Engine.Scenes.Register(name, e => e.Create("Start").Attach(new InitializeAdsManager
        {
            myBannerPosition = position,
            myNimboAppID = "app",
            myNimboBannerID = "banner",
            myNimboIntersID = "inters",
            myNimboRewardedID = "rewarded",
        }));

    public void Run(float seconds)
    {
        int frames = (int)float.Round(seconds / FrameDelta);
        for (int i = 0; i < frames; i++) Engine.RunFrame(FrameDelta);
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Engine.RunFrame(FrameDelta);
    }

    public int Lines(string message) => Log.Entries.Count(e => e.Message == message);

    public SceneNode? Root(string name) => Engine.Roots.FirstOrDefault(r => r.Name == name);

    public void Dispose()
    {
        Log.Dispose();
        Engine.Dispose();
        _current.Dispose();
    }
}
