/*
 * Sets up the store's 3D stage and its page, and ties both to one store controller. Build places
 * the camera, floor, turntable and lamp, then parents the cars to the turntable and lists them in
 * the controller. BuildUi fills the controller's label, button, bar and panel fields, binds the
 * buttons to its methods, and attaches it to the UI root only when those fields are set. The cars
 * and carNames lists are both filled in index order from 0 to CarCount - 1, so one index must mean
 * the same car in both.
 */
using System.Numerics;
using Korvex.Drive.Content.Templates;
using Korvex.Drive.Game;
using Korvex.Media.Audio;
using Korvex.Media.Rendering;
using Korvex.Media.Ui;
using Korvex.Runtime;
using Korvex.Runtime.Scene;
using Korvex.Drive.Data;

namespace Korvex.Drive.Content.Scenes;

/// <summary>
/// The car store, "Store": the five cars on a turntable in front of the camera, the store page
/// with its buttons bound to <see cref="store"/>, and the loading panel.
/// </summary>
internal static class StoreScene
{
    private static readonly Vector4 Blue = Colors.Rgb(40, 110, 200);
    private static readonly Vector4 Green = Colors.Rgb(40, 150, 80);
    private static readonly Vector4 Grey = Colors.Rgb(60, 68, 84);
    private static readonly Vector4 Gold = Colors.Rgb(250, 205, 70);

    public static void Build(Engine engine)
    {
        var camera = new SceneNode("SceneCamera") { Tag = CameraView.MainCameraTag, LocalPosition = new Vector3(0f, 2.6f, -8.5f) };
        camera.Attach(new CameraView { FieldOfView = 45f });
        camera.Attach(new AudioListener());
        engine.Add(camera);
        // Aims slightly down: from height 2.6 to 0.6 over a distance of 8.5 is about 13 degrees.
        camera.LookAt(new Vector3(0f, 0.6f, 0f));

        engine.Create("Floor", new Vector3(0f, 0.02f, 0f)).Attach(new ShapeView { Shape = ShapeKind.Plane, Size = new Vector3(60f, 1f, 60f), Color = Colors.Rgb(70, 74, 82) });
        var table = engine.Create("Turntable");
        // The disc is 0.2 high and raised by half of that, so its top is at 0.2, the height at
        // which the cars are placed below. Change the two together.
        table.Attach(new ShapeView { Shape = ShapeKind.Cylinder, Size = new Vector3(7f, 0.2f, 7f), Offset = new Vector3(0f, 0.1f, 0f), Color = Colors.Rgb(45, 48, 56) });
        table.Attach(new Turntable());
        // Needs both nodes placed already: with the table at the origin and the camera at z -8.5,
        // the lamp hangs at (0, 6, -4).
        ShowroomLamp.Build(engine, table.Position, camera.Position);

        var controller = new store();
        for (int k = 0; k < store.CarCount; k++)
        {
            // The cars share one spot on the disc and would overlap if shown together; the
            // controller reaches them through its cars list. As children of the table they turn
            // with it.
            var car = DisplayCar(engine, k);
            car.LocalPosition = new Vector3(0f, 0.2f, 0f);
            table.Add(car);
            controller.cars.Add(car);
        }
        BuildUi(engine, controller);
    }

    /// <summary>The model shown for car <paramref name="index"/>: the car's own body, standing with its wheels on the node's ground.</summary>
    public static SceneNode DisplayCar(Engine engine, int index)
    {
        var car = new SceneNode($"Car{index}");
        SpCarLooks.Dress(car, GameData.SpCar(engine, index), 0f, engine.Log);
        return car;
    }

    private static void BuildUi(Engine engine, store controller)
    {
        var screen = new SceneNode("StoreUI") { Layer = Layers.Ui };
        var page = screen.AddChild("StorePage");
        // Alpha zero keeps the page see-through, so the cars behind the UI stay in view.
        page.Attach(new Panel { Color = Vector4.Zero, Roundness = 0f });
        // Anchors from x 0 to x 1 stretch the bar across the window, so its own size adds no
        // width, only the height of 84.
        page.AddChild("TopBar").Attach(new Panel { Color = new Vector4(0.07f, 0.08f, 0.11f, 0.9f), Roundness = 0f, Rect = new UiRect(Vector2.Zero, new Vector2(1f, 0f), UiRect.Top, Vector2.Zero, new Vector2(0f, 84f)) });
        Text(page, "Heading", "Car store", 40f, new Vector2(0f, 16f), new Vector2(500f, 52f), Colors.White, UiRect.Top);
        Text(page, "CoinsCaption", "Coins", 20f, new Vector2(-110f, 24f), new Vector2(120f, 30f), TitleScreen.CaptionColour, UiRect.TopRight, TextAlignment.Right);
        // This label and the two below hold only starting text; the controller keeps them in order
        // to write the real values.
        controller.haveTotalCoins = Text(page, "Coins", "0", 28f, new Vector2(-24f, 22f), new Vector2(120f, 34f), Gold, UiRect.TopRight, TextAlignment.Right);
        controller.price = Text(page, "Price", "", 34f, new Vector2(0f, -170f), new Vector2(400f, 44f), Gold, UiRect.Bottom);
        controller.carName = Text(page, "CarName", "", 44f, new Vector2(0f, 100f), new Vector2(600f, 56f), Colors.White, UiRect.Top);
        for (int k = 0; k < store.CarCount; k++) controller.carNames.Add(GameData.SpCar(engine, k).Name);

        Button(page, "PerviousBtn", "<", new Vector2(60f, 0f), new Vector2(90f, 90f), Grey, 48f, UiRect.Left).Bind(controller.PerviousBtn);
        Button(page, "NextBtn", ">", new Vector2(-60f, 0f), new Vector2(90f, 90f), Grey, 48f, UiRect.Right).Bind(controller.NextBtn);
        var buy = Button(page, "BuyBtn", "Buy", new Vector2(0f, -110f), new Vector2(220f, 54f), Green, 26f, UiRect.Bottom);
        buy.Bind(controller.BuyBtn);
        // The controller gets the button's node, not the component, so it can act on the button as
        // a whole.
        controller.buyBtn = buy.Node;
        var play = Button(page, "PlayBtn", "Play with this car", new Vector2(-40f, -80f), new Vector2(280f, 60f), Blue, 24f, UiRect.BottomRight);
        play.Bind(controller.StorePlayBtn);
        controller.PlayBtn = play.Node;
        Button(page, "BackBtn", "Back", new Vector2(20f, 20f), new Vector2(140f, 46f), Grey, 22f, UiRect.TopLeft).Bind(controller.StoreBack);
        Button(page, "WatchAdsBtn", "Watch a video", new Vector2(40f, -80f), new Vector2(240f, 60f), Grey, 22f, UiRect.BottomLeft).Bind(controller.WatchAds);

        var loading = TitleScreen.AddPanel(screen, "LoadingPage", titleY: -60f);
        Text(loading, "Caption", "Loading", 22f, new Vector2(0f, -118f), new Vector2(600f, 30f), TitleScreen.CaptionColour, UiRect.Bottom);
        controller.loadingBar = loading.AddChild("LoadingBar").Attach(new FilledImage
        {
            Color = Colors.Rgb(230, 60, 50),
            Rect = UiRect.At(UiRect.Bottom, new Vector2(0f, -80f), new Vector2(600f, 14f)),
        });
        // The order sets the indices: 0 is the store page, 1 the loading page.
        controller.panels.AddRange([page, loading]);
        screen.Attach(controller);
        engine.Add(screen);
    }

    private static Button Button(SceneNode parent, string name, string text, Vector2 at, Vector2 size, Vector4 colour, float fontSize, Vector2 anchor) =>
        parent.AddChild(name).Attach(new Button { Text = text, FontSize = fontSize, Color = colour, Rect = UiRect.At(anchor, at, size) });

    /// <summary>
    /// Offsets run right and down from the anchor, so a negative one moves inwards from the right
    /// or bottom edge: (-24, 22) at TopRight is 24 in from the side and 22 down.
    /// </summary>
    private static Label Text(SceneNode parent, string name, string text, float size, Vector2 at, Vector2 box, Vector4 colour,
        Vector2 anchor, TextAlignment alignment = TextAlignment.Center) =>
        parent.AddChild(name).Attach(new Label { Text = text, FontSize = size, Color = colour, Alignment = alignment, Rect = UiRect.At(anchor, at, box) });
}
