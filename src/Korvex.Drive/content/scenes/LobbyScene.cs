/*
 * Builds the multiplayer lobby around one Korvex_MenuManager, which holds the widgets and handles
 * most of the buttons. The garage comes first, because the manager needs its spawn point for the
 * preview vehicle. The manager is attached before the widgets exist, so that they can be bound to
 * its methods, and its fields are filled as each widget is made. The finished screen is added to
 * the engine only at the end. The two server lists have their own components and pick handlers:
 * one shares the address field with the manager, the other holds the manager itself.
 */
using System.Numerics;
using Korvex.Drive.Content.Templates;
using Korvex.Drive.Game;
using Korvex.Drive.Multiplayer;
using Korvex.Media.Audio;
using Korvex.Media.Rendering;
using Korvex.Media.Ui;
using Korvex.Runtime;
using Korvex.Runtime.Scene;
using Korvex.Drive.Shared;

namespace Korvex.Drive.Content.Scenes;

/// <summary>
/// The multiplayer lobby: name on the left with the vehicle buttons, the chosen vehicle turning on
/// its stand in the middle, the host's address, join, host and the games heard on the network on
/// the right.
/// </summary>
internal static class LobbyScene
{
    public const string Name = SceneNames.Lobby;

    /// <summary>Rows of games heard on the network that the list shows.</summary>
    public const int GameRows = 4;

    private static readonly Vector4 PanelColour = Colors.Rgb(16, 20, 28, 215);
    private static readonly Vector4 Blue = Colors.Rgb(40, 110, 200);

    public static void Build(Engine engine)
    {
        NetworkManagerObject.Add(engine);
        BuildGarage(engine, out var spawnPoint);

        var screen = new SceneNode("LobbyUI") { Layer = Layers.Ui };
        var menu = screen.Attach(new Korvex_MenuManager
        {
            Preview_Templates = PlayerVehicleTemplates.Previews(engine).ToArray(),
            Preview_SpawnPoint = spawnPoint,
        });
        screen.AddChild("Title").Attach(new Label { Text = "Multiplayer", FontSize = 48, Rect = UiRect.At(UiRect.Top, new Vector2(0f, 18f), new Vector2(700f, 60f)) });

        var left = screen.AddChild("PlayerPanel");
        left.Attach(new Panel { Color = PanelColour, Rect = UiRect.At(UiRect.TopLeft, new Vector2(24f, 96f), new Vector2(360f, 470f)) });
        Caption(left, "Your name", 16f);
        menu.PlayerNameText = left.AddChild("PlayerNameText").Attach(new Label { FontSize = 30, Rect = Row(50f, 42f) });
        var nameField = left.AddChild("PlayerNameInputField").Attach(new TextField { FontSize = 24, MaxLength = 32, Rect = Row(102f, 46f) });
        // The event's own argument is dropped and the field itself is passed on to the manager.
        nameField.Confirmed += _ => menu.OnNameEntered(nameField);
        menu.PlayerNameInputField = nameField;
        Caption(left, "Vehicle", 176f);
        var infos = PlayerVehicleTemplates.Infos(engine);
        // The number bound to each button is its place in infos. ToArray matters: the query
        // creates nodes as it runs, so it must run exactly once. Buttons are 52 high and 62 apart,
        // so the fourth ends at 452 in a panel 470 high, and a fifth would stick out.
        menu.VehicleButtons = Enumerable.Range(0, infos.Count).Select(i =>
            left.AddChild($"Vehicle{i}Btn").Attach(new Button { Text = infos[i].Label, FontSize = 24, Color = Blue, Rect = Row(214f + i * 62f, 52f) }).Bind(menu.SelectVehicle, i)).ToArray();
        // The same blue the vehicle buttons are built with; keep the two equal so a recoloured
        // button matches a fresh one.
        menu.OtherColour = Blue;

        var right = screen.AddChild("JoinPanel");
        right.Attach(new Panel { Color = PanelColour, Rect = UiRect.At(UiRect.TopRight, new Vector2(-24f, 96f), new Vector2(380f, 470f)) });
        Caption(right, "Host address", 16f);
        var address = right.AddChild("IpAdressInputField").Attach(new TextField { FontSize = 24, MaxLength = 253, Placeholder = "the host's address", Rect = Row(52f, 46f) });
        // The manager and the list of network games below both get this one field, so they work on
        // the same address.
        menu.IpAdressInputField = address;
        right.AddChild("JoinBtn").Attach(new Button { Text = "Join", FontSize = 26, Color = Blue, Rect = Row(112f, 54f) }).Bind(menu.JoinGame);
        right.AddChild("HostBtn").Attach(new Button { Text = "Host a game", FontSize = 26, Color = Colors.Rgb(40, 150, 90), Rect = Row(176f, 54f) }).Bind(menu.StartupHost);
        Caption(right, "Games on your network", 250f);
        var list = right.AddChild("GameList").Attach(new LanGameList { IpAdressInputField = address });
        // Lies over the first game row, which starts at 288, so the text and the rows are not
        // meant to be seen together.
        list.EmptyText = right.AddChild("NoGames").Attach(new Label { FontSize = 18, Color = TitleScreen.CaptionColour, Rect = Row(290f, 30f) });
        // The fourth row ends at 288 + 132 + 38 = 458, inside the panel's 470. Raising GameRows
        // means enlarging the panel too.
        list.GameButtons = Enumerable.Range(0, GameRows).Select(i =>
            right.AddChild($"Game{i}Btn").Attach(new Button { FontSize = 17, Color = Colors.Rgb(50, 70, 100), Rect = Row(288f + i * 44f, 38f) }).Bind(list.Pick, i)).ToArray();

        // Servers joined before, along the bottom edge: one click joins again.
        var recent = screen.AddChild("RecentServers");
        var recentList = recent.Attach(new RecentServerList { Menu = menu });
        recentList.Caption = recent.AddChild("Caption").Attach(new Label { Text = "Servers you joined", FontSize = 20, Color = TitleScreen.CaptionColour, Rect = UiRect.At(UiRect.Bottom, new Vector2(0f, -70f), new Vector2(700f, 26f)) });
        // Subtracting 1 centres a row of three, at -236, 0 and 236, with gaps of 10. Another count
        // would leave the row off centre.
        recentList.ServerButtons = Enumerable.Range(0, PlayerPreferences.RecentServerCount).Select(i =>
            recent.AddChild($"Recent{i}Btn").Attach(new Button { FontSize = 17, Color = Colors.Rgb(50, 70, 100),
                Rect = UiRect.At(UiRect.Bottom, new Vector2((i - 1) * 236f, -24f), new Vector2(226f, 44f)) }).Bind(recentList.Pick, i)).ToArray();

        // Third layer from the bottom edge: the server buttons cover 24 to 68, their caption 70 to
        // 96, and this line starts at 96.
        menu.StatusText = screen.AddChild("Status").Attach(new Label { FontSize = 24, Color = Colors.Rgb(255, 210, 120), Rect = UiRect.At(UiRect.Bottom, new Vector2(0f, -96f), new Vector2(900f, 34f)) });
        screen.AddChild("QuitBtn").Attach(new Button { Text = "Quit", FontSize = 24, Color = Colors.Rgb(150, 50, 45), Rect = UiRect.At(UiRect.BottomRight, new Vector2(-24f, -24f), new Vector2(160f, 50f)) }).Bind(menu.QuitGame);
        // Added last, so the manager enters the scene with its widgets in place.
        engine.Add(screen);
    }

    /// <summary>The stand the preview turns on, a floor and the camera that looks at them.</summary>
    private static void BuildGarage(Engine engine, out SceneNode spawnPoint)
    {
        engine.Create("Floor", new Vector3(0f, 0.02f, 0f)).Attach(new ShapeView { Shape = ShapeKind.Plane, Size = new Vector3(400f, 1f, 400f), Color = Colors.Rgb(52, 56, 64) });
        engine.Create("Stand", new Vector3(0f, 0.15f, 0f)).Attach(new ShapeView { Shape = ShapeKind.Cylinder, Size = new Vector3(7f, 0.3f, 7f), Color = Colors.Rgb(150, 154, 162) });
        // The stand is 0.3 high and centred at 0.15, so this point lies on its top. Change the
        // heights together or the preview will float or sink.
        spawnPoint = engine.Create("Preview_SpawnPoint", new Vector3(0f, 0.3f, 0f));
        spawnPoint.EulerAngles = new Vector3(0f, 210f, 0f);

        var camera = engine.Create("SceneCamera", new Vector3(0f, 3.8f, -12f));
        camera.Tag = CameraView.MainCameraTag;
        camera.Attach(new CameraView { FieldOfView = 45f });
        camera.Attach(new AudioListener());
        // Aims a little above the stand's top, at the vehicle's body and not its wheels.
        camera.LookAt(new Vector3(0f, 0.6f, 0f));
        ShowroomLamp.Build(engine, spawnPoint.Position, camera.Position);
    }

    /// <summary>
    /// The anchors span the panel's width, so the width given is a difference from it: -40 leaves
    /// 20 free on each side, which makes 320 in the left panel and 340 in the right.
    /// </summary>
    private static UiRect Row(float y, float height) => UiRect.At(UiRect.Top, new Vector2(0f, y), new Vector2(-40f, height)) with { AnchorMin = new Vector2(0f, 0f), AnchorMax = new Vector2(1f, 0f) };

    private static void Caption(SceneNode panel, string text, float y) =>
        panel.AddChild("Caption").Attach(new Label { Text = text, FontSize = 20, Color = TitleScreen.CaptionColour, Rect = Row(y, 28f) });
}
