using Korvex.Drive.Content.Scenes;
using Korvex.Drive.Content.Templates;
using Korvex.Drive.Game;
using Korvex.Net;
using Korvex.Runtime;

namespace Korvex.Drive.Content;

/// <summary>Registers every scene and template of the game with an engine.</summary>
public static class GameContent
{
    public static void Register(Engine engine)
    {
        // The first registered scene is the one started at launch.
        engine.Scenes.Register(SceneNames.Startup, StartupScene.Build);
        engine.Scenes.Register(SceneNames.MainUI, static _ => { });
        engine.Scenes.Register(SceneNames.Store, static _ => { });
        engine.Scenes.Register(SceneNames.GamePlay, static _ => { });
        engine.Scenes.Register(ShowcaseScene.Name, ShowcaseScene.Build);
        engine.Scenes.Register(NetTestScene.Name, NetTestScene.Build);

        // Every peer registers the same networked classes, so their tables match when a client joins.
        NetSystem.For(engine).Catalog.Add<NetTestBeacon>();
    }
}
