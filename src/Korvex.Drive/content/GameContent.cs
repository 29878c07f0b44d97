/*
 * Fills an engine with what the game can start or spawn: scene builders by name, object templates,
 * and the networked classes in the net catalog. Register does it all in one pass and takes
 * everything from the engine it is given, so each engine needs its own call. Scene builders are
 * only handed over as delegates here, while the template lists are walked at once. Some
 * development scenes go through WithWayBack, which wraps their builder so that a way back is added
 * after it.
 */
using Korvex.Drive.Ads;
using Korvex.Drive.Content.Scenes;
using Korvex.Drive.Content.Templates;
using Korvex.Drive.Game;
using Korvex.Drive.Traffic;
using Korvex.Drive.Multiplayer;
using Korvex.Drive.Vehicle;
using Korvex.Net;
using Korvex.Runtime;
using Korvex.Drive.Shared;

namespace Korvex.Drive.Content;

/// <summary>Registers every scene and template of the game with an engine.</summary>
internal static class GameContent
{
    public static void Register(Engine engine)
    {
        // The first registered scene is the one started at launch.
        engine.Scenes.Register(SceneNames.Startup, StartupScene.Build);
        engine.Scenes.Register(SceneNames.MainUI, MainUiScene.Build);
        // Register returns an entry that can still be configured; this scene and the next set the
        // same Prepare delegate on theirs, because both pass through the car looks warmed by
        // SpCarLooks.
        engine.Scenes.Register(SceneNames.Store, StoreScene.Build).Prepare = SpCarLooks.Warm;
        engine.Scenes.Register(SceneNames.GamePlay, GamePlayScene.Build).Prepare = SpCarLooks.Warm;
        engine.Scenes.Register(ShowcaseScene.Name, WithWayBack(ShowcaseScene.Build));
        engine.Scenes.Register(NetTestScene.Name, NetTestScene.Build);
        engine.Scenes.Register(TestDriveScene.Name, WithWayBack(TestDriveScene.Build));
        engine.Scenes.Register(LobbyScene.Name, LobbyScene.Build);
        engine.Scenes.Register(FreeDriveScene.Name, FreeDriveScene.Build);
        engine.Scenes.Register(WalkScene.Name, WalkScene.Build); // Escape frees the pointer there
        engine.Scenes.Register(CarGalleryScene.Name, WithWayBack(CarGalleryScene.Build));
        engine.Scenes.Register(TownScene.Name, WithWayBack(TownScene.Build));
        engine.Scenes.Register(TrafficViewScene.Name, WithWayBack(TrafficViewScene.Build));

        HouseAds.Install(engine);

        engine.Templates.Register(PlayerCarTemplate.Car);
        engine.Templates.Register(PlayerCarTemplate.SkidTrail);
        foreach (var traffic in TrafficCarTemplate.All) engine.Templates.Register(traffic);
        // Players and Previews are given the engine and enumerated here, during registration, so
        // whatever they need from it must be in place before Register is called.
        foreach (var template in PlayerVehicleTemplates.Players(engine)) engine.Templates.Register(template);
        foreach (var template in PlayerVehicleTemplates.Previews(engine)) engine.Templates.Register(template);
        foreach (var car in SpCarTemplate.Cars) engine.Templates.Register(car);

        // Every peer registers the same networked classes, so their tables match when a client joins.
        var catalog = NetSystem.For(engine).Catalog;
        catalog.Add<NetTestBeacon>();
        catalog.Add<CarController_Online>();
        catalog.Add<Server_Vehicle_TrafficHandler>();
        catalog.Add<TrafficCarSync>();
        catalog.Add<Client_Vehicle_Manager>();
        catalog.Add<Client_Transform_Sync>();
        catalog.Add<Client_Rigidbody_Sync>();
    }

    /// <summary>
    /// Returns a new delegate and runs nothing itself; both steps happen whenever the scene is
    /// built, on the engine passed in then. If build throws, no way back is added.
    /// </summary>
    private static Action<Engine> WithWayBack(Action<Engine> build) => engine =>
    {
        build(engine);
        DevelopmentMenuScene.AddWayBack(engine);
    };
}
