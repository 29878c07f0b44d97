/*
 * Builds the single-player parking scene in one pass, then leaves the running of it to
 * GameControls. Ground and banners come first, then one hidden node and one start pose per level,
 * the hidden cars, the camera, and the driving controls and dialogs. Levels, their load errors and
 * their starts sit in parallel lists, so one index means the same level in each. The UI helpers
 * return nodes that are not yet in the scene, and Build adds them near the end. The controller is
 * created before the dialogs, because their buttons call its methods, but it joins the scene last,
 * with its fields filled.
 */
using System.Numerics;
using Korvex.Drive.Camera;
using Korvex.Drive.Content.Templates;
using Korvex.Drive.Vehicle.Looks;
using Korvex.Drive.Game;
using Korvex.Drive.Vehicle;
using Korvex.Media.Audio;
using Korvex.Media.Input;
using Korvex.Media.Rendering;
using Korvex.Media.Ui;
using Korvex.Physics;
using Korvex.Runtime;
using Korvex.Runtime.Maths;
using Korvex.Runtime.Scene;
using Korvex.Vehicles;
using Korvex.Drive.Data.Levels;
using Korvex.Drive.Shared;
using Korvex.Drive.Data;
using Korvex.Drive.Data.Looks;

namespace Korvex.Drive.Content.Scenes;

/// <summary>
/// The "GamePlay" scene: every level (from data, all hidden), every single-player car (hidden),
/// the driving kit, the control sets, the level's panels and overlays, the camera and the level
/// controller, which shows the chosen level and car when it is created.
/// </summary>
internal static class GamePlayScene
{
    private static readonly Vector4 Asphalt = Colors.Rgb(62, 64, 68);
    private static readonly Vector4 BayPaint = Colors.Rgb(58, 118, 76);
    private static readonly Vector4 LinePaint = Colors.Rgb(238, 238, 228);
    private static readonly Vector4 PanelColour = Colors.Rgb(20, 26, 36, 235);
    /// <summary>
    /// Read both by DialogButton for the button's size and by Dialog for the panel's height, so a
    /// change here keeps the two in step.
    /// </summary>
    private static readonly Vector2 PanelButton = new(300f, 54f);

    public static void Build(Engine engine)
    {
        engine.Create("Ground").Attach(ColliderMesh.FlatGround(600f));

        // Made before the levels because each goal zone, obstacle and lot wall is handed one of
        // these nodes. The one pair serves all levels.
        var goalOverlay = Banner("GoalReached", "Parked! Level complete", Colors.Rgb(40, 140, 70, 230));
        var failOverlay = Banner("LevelFailed", "You hit an obstacle!", Colors.Rgb(170, 40, 35, 230));

        // Parked cars wear the single-player cars' bodies, read once and shared with the cars themselves.
        var parked = Enumerable.Range(0, GameData.SpCarCount).Select(k => SpCarLooks.Body(GameData.SpCar(engine, k), engine.Log)).OfType<CarBodyInfo>().ToArray();
        // This list, levelErrors and starts each gain one entry per pass of the loop below, even
        // for a level that fails to load. Skipping an entry in one of them would shift later
        // levels onto the wrong start or error.
        var levels = new List<SceneNode>();
        var levelErrors = new List<string?>();
        var starts = new List<SceneNode>();
        var startRoot = new SceneNode("PlayerPositions");
        for (int i = 0; i < GameData.LevelCount; i++)
        {
            // A level whose file is bad keeps its place in the lists but is never shown.
            bool good = GameData.TryLevel(engine, i, out var level, out var error);
            // Null marks a level that loaded; otherwise the reader's message is kept at the
            // level's own index.
            levelErrors.Add(good ? null : error);
            // A bad level becomes an empty hidden node with the usual name, so index 0 is Level01
            // whether or not its file could be read.
            levels.Add(engine.Add(good ? BuildLevel(i, level!, goalOverlay, failOverlay, parked) : new SceneNode($"Level{i + 1:00}") { Shown = false }));
            // The start lies 0.2 above the lot's origin height, and a bad level gets the origin as
            // a mere placeholder to keep the index.
            var start = startRoot.AddChild($"PlayerPosition{i + 1:00}", good ? new Vector3(level!.Start.X, 0.2f, level.Start.Z) : Vector3.Zero);
            if (good) start.Rotation = Rotations.FromEuler(0f, level!.Start.Yaw, 0f);
            starts.Add(start);
        }
        engine.Add(startRoot);

        var cars = new List<SceneNode>();
        // The list keeps the template order, and store.CarNo is used as an index into it further
        // down. Each car is hidden before it is added, so it does not enter the scene visible.
        foreach (var template in SpCarTemplate.Cars)
        {
            var car = template.Build(engine);
            car.Shown = false;
            cars.Add(engine.Add(car));
        }

        var camera = engine.Create("SceneCamera", new Vector3(0f, 6f, -9f));
        camera.Tag = CameraView.MainCameraTag;
        camera.Attach(new CameraView { FieldOfView = 55f, Near = 0.1f, Far = 600f });
        camera.Attach(new AudioListener());
        // Kept in a variable because the View button is bound to this component's ToggleView
        // below.
        var parkingCamera = camera.Attach(new ParkingCamera { cars = cars });

        var kit = BuildKit(cars);
        var steerButtons = BuildSteerButtons();
        var viewButtons = BuildViewButtons(parkingCamera);
        var hud = new SceneNode("LevelHud") { Layer = Layers.Ui };
        var pause = hud.AddChild("PauseBtn").Attach(new Button { Text = "Pause", FontSize = 24, Color = Colors.Rgb(40, 50, 70, 220), Rect = UiRect.At(UiRect.TopRight, new Vector2(-20f, 16f), new Vector2(130f, 50f)) });
        var speed = hud.AddChild("Speed").Attach(new Label
        {
            FontSize = 30, Alignment = TextAlignment.Right,
            Rect = UiRect.At(UiRect.TopRight, new Vector2(-22f, 72f), new Vector2(200f, 40f)),
        });
        // The target is looked up on each call, so the readout follows a change of car. The cast
        // to uint covers both ends with one comparison: with 5 cars, 0 to 4 pass, 5 fails, and -1
        // becomes 4294967295 and fails too, which gives null instead of an exception.
        hud.Attach(new SpeedReadout { label = speed, target = () => (uint)store.CarNo < (uint)cars.Count ? cars[store.CarNo] : null });
        var keyLine = hud.AddChild("Keys");
        keyLine.Attach(new Label
        {
            Text = KeyHints(engine),
            FontSize = 16, Color = Colors.Rgb(230, 232, 238), Alignment = TextAlignment.Center,
            Rect = UiRect.At(UiRect.Top, new Vector2(0f, 70f), new Vector2(760f, 24f)),
        });

        var controlsNode = new SceneNode("GameControls");
        // Created here so that the buttons can be bound to its methods, but attached to its node
        // only after the fields below are set, since it shows the chosen level and car as soon as
        // it starts.
        var controls = new GameControls();
        // lastRow has to equal the highest row given to DialogButton for that dialog (2, 4 and 3
        // below), or the panel ends too early or too late for its buttons.
        var (pausePanel, completePanel, failedPanel, loadingPanel) = (Dialog("PausePanel", "Paused", lastRow: 2), Dialog("LevelCompletePanel", "Level complete!", lastRow: 4), Dialog("LevelFailedPanel", "Level failed", lastRow: 3), LoadingPanel(out var bar));
        var perLevelCoins = CoinsLine(completePanel);
        var gameOverCoins = CoinsLine(failedPanel);
        DialogButton(pausePanel, "ResumeBtn", "Resume", 0, controls.ResumeBtn);
        DialogButton(pausePanel, "ReatartBtn", "Restart", 1, controls.ReatartBtn);
        DialogButton(pausePanel, "HomeBtn", "Home", 2, controls.HomeBtn);
        // Rows begin at 1 in this dialog and in the failed one: the coins line takes y 96 to 142,
        // just where a button in row 0 (100 to 154) would stand.
        DialogButton(completePanel, "NextBtn", "Next", 1, controls.Next);
        DialogButton(completePanel, "ReatartBtn", "Restart", 2, controls.ReatartBtn);
        DialogButton(completePanel, "HomeBtn", "Home", 3, controls.HomeBtn);
        DialogButton(completePanel, "WatchAdsBtn", "Watch video", 4, controls.WatchAdsBtn);
        DialogButton(failedPanel, "ReatartBtn", "Restart", 1, controls.ReatartBtn);
        DialogButton(failedPanel, "HomeBtn", "Home", 2, controls.HomeBtn);
        DialogButton(failedPanel, "WatchAdsBtn", "Watch video", 3, controls.WatchAdsBtn);
        // Bound only now because the pause button was made with the HUD, before the controller
        // existed.
        pause.Bind(controls.PauseBtn);

        controls.buttons = [steerButtons, viewButtons];
        controls.panels = [pausePanel, completePanel, failedPanel, loadingPanel];
        controls.levels = levels;
        controls.levelErrors = levelErrors;
        controls.playerPosition = starts;
        controls.Cars = cars;
        controls.vehicleKit = kit;
        controls.pauseButton = pause.Node;
        controls.keyLine = keyLine;
        controls.loadingBar = bar;
        controls.perLevelCoins = perLevelCoins;
        controls.gameOverCoins = gameOverCoins;

        // Up to here these nodes were only built. The two banners belong in this list as well,
        // since the levels merely refer to them and do not hold them as children.
        foreach (var ui in new[] { kit, steerButtons, viewButtons, hud, goalOverlay, failOverlay, pausePanel, completePanel, failedPanel, loadingPanel })
            engine.Add(ui);
        // Must stay after the assignments above: a controller that started earlier would meet
        // empty fields.
        controlsNode.Attach(controls);
        controlsNode.Attach(new LevelKeys { controls = controls });
        engine.Add(controlsNode);
    }

    /// <summary>The level's key line, naming the first key the player has bound to the view and pause actions.</summary>
    public static string KeyHints(Engine engine) =>
        Game.KeyHints.For(engine, "Arrows/WASD drive   Space handbrake", (DriveActions.Camera, "top view"), (DriveActions.Pause, "pause")) + FrameRateHint;

    /// <summary>The frame-rate key, fixed as F3 and F11 are.</summary>
    public const string FrameRateHint = "   F2 fps";

    // ---- Levels -------------------------------------------------------------------------

    private static SceneNode BuildLevel(int index, LevelDefinition level, SceneNode goalOverlay, SceneNode failOverlay, CarBodyInfo[] parked)
    {
        // The root stays at the origin, so lot, bay and obstacle coordinates from the level data
        // serve directly as scene positions. Hiding this one node is how the whole level is kept
        // out of sight.
        var root = new SceneNode($"Level{index + 1:00}") { Shown = false };
        var lot = level.Lot;
        root.AddChild("Lot", new Vector3(lot.X, 0.004f, lot.Z)).Attach(new ShapeView { Shape = ShapeKind.Plane, Size = new Vector3(lot.Width, 1f, lot.Length), Color = Asphalt, Surface = Surface.Asphalt, CastsShadow = false });
        root.AddChild("Title").Attach(new Label
        {
            Text = $"Level {index + 1}: {level.Name}",
            FontSize = 26, Alignment = TextAlignment.Left,
            Rect = UiRect.At(UiRect.TopLeft, new Vector2(20f, 18f), new Vector2(700f, 40f)),
        });

        var bay = level.Bay;
        // This node carries the bay's position and yaw, so the parts under it are laid out along
        // the bay's own axes, X across and Z along, with no trigonometry.
        var bayNode = root.AddChild("Bay", new Vector3(bay.X, 0f, bay.Z));
        bayNode.Rotation = Rotations.FromEuler(0f, bay.Yaw, 0f);
        bayNode.AddChild("Fill", new Vector3(0f, 0.008f, 0f)).Attach(new ShapeView { Shape = ShapeKind.Plane, Size = new Vector3(bay.Width, 1f, bay.Length), Color = BayPaint, CastsShadow = false });
        // The lines lie outside the bay's measured size. For a bay 3 wide, a side line is centred
        // at (3 + 0.14) / 2 = 1.57 and covers 1.50 to 1.64. The side lines are two line widths
        // longer than the bay, which closes the corners with the end line.
        const float line = 0.14f;
        foreach (var side in new[] { -1f, 1f })
            bayNode.AddChild("SideLine", new Vector3(side * (bay.Width + line) / 2f, 0.012f, 0f)).Attach(new ShapeView { Shape = ShapeKind.Plane, Size = new Vector3(line, 1f, bay.Length + 2f * line), Color = LinePaint, CastsShadow = false });
        // Only the +Z end gets a line, so the painted outline is open at the -Z end.
        bayNode.AddChild("EndLine", new Vector3(0f, 0.012f, (bay.Length + line) / 2f)).Attach(new ShapeView { Shape = ShapeKind.Plane, Size = new Vector3(bay.Width, 1f, line), Color = LinePaint, CastsShadow = false });
        bayNode.AddChild("Mark", new Vector3(0f, 0.014f, 0f)).Attach(new ShapeView { Shape = ShapeKind.Plane, Size = new Vector3(0.9f, 1f, 0.9f), Color = LinePaint, CastsShadow = false });

        // The car's middle must come this close to the bay's middle: then the whole car is about inside the lines.
        var goal = bayNode.AddChild("GoalZone", new Vector3(0f, 0.6f, 0f));
        // A trigger reports contact without blocking the car. The zone is 1.2 high and centred at
        // 0.6, so it reaches from the ground up, and it turns with the bay. A bay of 3 by 6 gives
        // a zone of 1 by 1.5, so the car may be 0.5 off to either side and 0.75 off lengthways.
        goal.Attach(new ColliderBox { IsTrigger = true, Size = GoalZoneSize(bay) });
        goal.Attach(new gameCompleteScript { gameComplete = goalOverlay });

        // The index goes into the obstacle's node name and also into the choice of a parked car's
        // body or paint, so reordering obstacles in the data can change how parked cars look.
        for (int i = 0; i < level.Obstacles.Count; i++) BuildObstacle(root, level.Obstacles[i], i, failOverlay, parked);
        BuildLotEdge(root, lot, failOverlay);
        LotFloodLamps.Build(root, level);
        return root;
    }

    /// <summary>Height and thickness of the low wall round every lot.</summary>
    public const float EdgeHeight = 0.6f, EdgeThickness = 0.3f;

    private static readonly Vector4 EdgeConcrete = Colors.Rgb(150, 148, 140);
    private static readonly Vector4 EdgePaint = Colors.Rgb(236, 190, 40);

    /// <summary>
    /// A low wall just outside the lot on all four sides, an obstacle like any other: leaving the
    /// paving means touching it, so the level fails instead of the car driving off across the grass.
    /// The long sides run past the ends to close the corners.
    /// </summary>
    private static void BuildLotEdge(SceneNode level, GroundArea lot, SceneNode failOverlay)
    {
        // Each wall is centred half a thickness outside the lot, so its inner face lies on the
        // lot's edge. For a lot 20 wide and 30 long at the origin, the left wall is centred at
        // -10.15 and covers -10.3 to -10. It is 30.6 long, and the end walls, 20 wide, fit between
        // the two long ones.
        float t = EdgeThickness;
        var sides = new (string Name, Vector3 At, Vector3 Size)[]
        {
            ("EdgeLeft", new(lot.X - (lot.Width + t) / 2f, 0f, lot.Z), new(t, EdgeHeight, lot.Length + 2f * t)),
            ("EdgeRight", new(lot.X + (lot.Width + t) / 2f, 0f, lot.Z), new(t, EdgeHeight, lot.Length + 2f * t)),
            ("EdgeBack", new(lot.X, 0f, lot.Z - (lot.Length + t) / 2f), new(lot.Width, EdgeHeight, t)),
            ("EdgeFront", new(lot.X, 0f, lot.Z + (lot.Length + t) / 2f), new(lot.Width, EdgeHeight, t)),
        };
        foreach (var (name, at, size) in sides)
        {
            var node = level.AddChild(name, at);
            // The node stands on the ground, so the box is raised by half its height. The collider
            // below uses the same size and the same shift; change them together or the car will
            // hit something other than what is drawn.
            node.Attach(new ShapeView { Shape = ShapeKind.Box, Size = size, Offset = new Vector3(0f, size.Y / 2f, 0f), Color = EdgeConcrete, Surface = Surface.Concrete });
            // The strip is 0.01 thick and centred 0.005 above the wall's top, so it rests on it,
            // from 0.6 to 0.61. It is drawn only and has no collider.
            node.AddChild("Paint", new Vector3(0f, size.Y + 0.005f, 0f)).Attach(new ShapeView { Shape = ShapeKind.Box, Size = new Vector3(size.X, 0.01f, size.Z), Color = EdgePaint, CastsShadow = false });
            node.Attach(new ColliderBox { Size = size, Center = new Vector3(0f, size.Y / 2f, 0f) });
            node.Attach(new car_Collision { LevelFailed = failOverlay });
        }
        // A paved kerb beyond the wall all round: the lot sits in a pavement, not in a field.
        const float pave = 3f;
        // Slabs start at the walls' outer faces. With the lot 20 by 30, a side strip is centred at
        // 10 + 0.3 + 1.5 = 11.8 and covers 10.3 to 13.3. The side strips are 36.6 long and take
        // the corners, so the end strips need only 20.6. No colliders are attached here.
        var ring = level.AddChild("Pavement", new Vector3(lot.X, 0f, lot.Z));
        foreach (var (x, z, w, l) in new[]
        {
            (-(lot.Width / 2f + t + pave / 2f), 0f, pave, lot.Length + 2f * (t + pave)), (lot.Width / 2f + t + pave / 2f, 0f, pave, lot.Length + 2f * (t + pave)),
            (0f, -(lot.Length / 2f + t + pave / 2f), lot.Width + 2f * t, pave), (0f, lot.Length / 2f + t + pave / 2f, lot.Width + 2f * t, pave),
        })
            ring.AddChild("Slabs", new Vector3(x, 0.06f, z)).Attach(new ShapeView { Shape = ShapeKind.Box, Size = new Vector3(w, 0.12f, l), Color = Colors.Rgb(168, 166, 158), Surface = Surface.Slabs, CastsShadow = false });
    }

    /// <summary>Where the middle of a 2 m by 4.5 m car may be with the car inside the bay, never less than 0.4 m.</summary>
    public static Vector3 GoalZoneSize(ParkingBay bay) =>
        new(float.Max(bay.Width - 2f, 0.4f), 1.2f, float.Max(bay.Length - 4.5f, 0.4f));

    /// <summary>
    /// Used only when no car body could be read for the parked cars.
    /// </summary>
    private static readonly Vector4[] ParkedPaints =
    {
        Colors.Rgb(90, 100, 120), Colors.Rgb(150, 30, 40), Colors.Rgb(210, 210, 215), Colors.Rgb(40, 70, 130), Colors.Rgb(70, 90, 60),
    };

    /// <summary>
    /// Each case draws its own look and must also set size, which after the switch becomes the
    /// obstacle's single collider, raised by half its height to stand on the ground. The drawn
    /// parts have no colliders of their own, so what the car can hit depends on size alone.
    /// </summary>
    private static void BuildObstacle(SceneNode level, ObstacleDefinition o, int index, SceneNode failOverlay, CarBodyInfo[] parked)
    {
        var node = level.AddChild($"{o.Kind}{index}", new Vector3(o.X, 0f, o.Z));
        node.Rotation = Rotations.FromEuler(0f, o.Yaw, 0f);
        Vector3 size;
        switch (o.Kind)
        {
            case ObstacleKind.Cone:
                // A compromise for the collider: wider than the drawn post (0.34) but narrower
                // than the foot (0.5), so a wheel may just brush the foot's rim without failing
                // the level.
                size = new Vector3(0.42f, 0.75f, 0.42f);
                node.Attach(new ShapeView { Shape = ShapeKind.Cylinder, Size = new Vector3(0.34f, 0.72f, 0.34f), Offset = new Vector3(0f, 0.38f, 0f), Color = Colors.Orange });
                node.AddChild("Foot", new Vector3(0f, 0.025f, 0f)).Attach(new ShapeView { Shape = ShapeKind.Box, Size = new Vector3(0.5f, 0.05f, 0.5f), Color = Colors.Rgb(40, 40, 40) });
                node.AddChild("Band", new Vector3(0f, 0.5f, 0f)).Attach(new ShapeView { Shape = ShapeKind.Cylinder, Size = new Vector3(0.29f, 0.1f, 0.29f), Color = Colors.White });
                break;
            case ObstacleKind.Barrier:
                // A length of zero or less means none was given, and 2 is used. The collider is a
                // full box 1 high, so the open gaps under and between the boards count as solid.
                size = new Vector3(o.Length > 0f ? o.Length : 2f, 1f, 0.3f);
                node.Attach(new ShapeView { Shape = ShapeKind.Box, Size = new Vector3(size.X, 0.3f, 0.12f), Offset = new Vector3(0f, 0.8f, 0f), Color = Colors.Rgb(230, 60, 40) });
                node.AddChild("Rail", new Vector3(0f, 0.45f, 0f)).Attach(new ShapeView { Shape = ShapeKind.Box, Size = new Vector3(size.X, 0.2f, 0.1f), Color = Colors.White });
                // The legs stand 0.1 in from the ends: at -0.9 and 0.9 for a barrier 2 long.
                foreach (var x in new[] { -size.X / 2f + 0.1f, size.X / 2f - 0.1f })
                    node.AddChild("Leg", new Vector3(x, 0.48f, 0f)).Attach(new ShapeView { Shape = ShapeKind.Box, Size = new Vector3(0.08f, 0.96f, 0.3f), Color = Colors.Rgb(60, 60, 64) });
                break;
            case ObstacleKind.ParkedCar:
                // The same collider is used whichever body is drawn below, so the level is equally
                // hard with either look.
                size = new Vector3(1.8f, 1.45f, 4.3f);
                // Depends only on the index and position, so a level looks the same on each load.
                // Index 2 at X -7.5, Z 3 gives 2 + 4 = 6, which picks entry 1 of 5. Neither term
                // is negative, so the remainder is a valid index.
                int pick = index + (int)float.Abs(o.X + o.Z);
                // The check also keeps the remainder from dividing by zero. The break inside
                // leaves the switch, so the plain box car below is built only when there are no
                // bodies.
                if (parked.Length > 0)
                {
                    CarBodyBuilder.Build(node.AddChild("Look"), parked[pick % parked.Length]);
                    PaintBay(level, node.Position, o.Yaw);
                    break;
                }
                var paint = ParkedPaints[pick % ParkedPaints.Length];
                node.Attach(new ShapeView { Shape = ShapeKind.Box, Size = new Vector3(1.8f, 0.62f, 4.25f), Offset = new Vector3(0f, 0.66f, 0f), Color = paint });
                node.AddChild("Cabin", new Vector3(0f, 1.2f, -0.2f)).Attach(new ShapeView { Shape = ShapeKind.Box, Size = new Vector3(1.6f, 0.5f, 2.2f), Color = Colors.Rgb(45, 58, 75) });
                foreach (var (x, z) in new[] { (-0.78f, 1.35f), (0.78f, 1.35f), (-0.78f, -1.35f), (0.78f, -1.35f) })
                {
                    var wheel = node.AddChild("Wheel", new Vector3(x, 0.33f, z));
                    // A cylinder stands upright by default, so 90 degrees about Z lays it on its
                    // side with the axle across the car. At 0.66 across and centred at 0.33, the
                    // wheel touches the ground.
                    wheel.EulerAngles = new Vector3(0f, o.Yaw, 90f);
                    wheel.Attach(new ShapeView { Shape = ShapeKind.Cylinder, Size = new Vector3(0.66f, 0.24f, 0.66f), Color = Colors.Rgb(22, 22, 24) });
                }
                break;
            // Any other kind is drawn as a plain wall 1.4 high, 6 long when no length is given.
            // Here the drawn box and the collider are the same size.
            default:
                size = new Vector3(o.Length > 0f ? o.Length : 6f, 1.4f, 0.3f);
                node.Attach(new ShapeView { Shape = ShapeKind.Box, Size = size, Offset = new Vector3(0f, size.Y / 2f, 0f), Color = Colors.Rgb(165, 160, 150) });
                break;
        }
        // One box for the whole obstacle, from the ground up; a lower body on a parked car still meets the car's box.
        node.Attach(new ColliderBox { Size = size, Center = new Vector3(0f, size.Y / 2f, 0f) });
        node.Attach(new car_Collision { LevelFailed = failOverlay });
    }

    /// <summary>Painted lines round a parked car's bay (2.6 m by 5.4 m), so the lot reads as a car park.</summary>
    private static void PaintBay(SceneNode level, Vector3 at, float yaw)
    {
        // The lines are children of the level, not of the car, which is why position and yaw are
        // passed in.
        var bay = level.AddChild("ParkedBay", at);
        bay.Rotation = Rotations.FromEuler(0f, yaw, 0f);
        // The side lines lie outside the 2.6 width, at 1.30 to 1.42, while the end line lies
        // inside the length, centred at -2.64 so that its outer edge meets the side lines' ends at
        // -2.7. Its width of 2.84 covers both corners.
        const float line = 0.12f, width = 2.6f, length = 5.4f;
        foreach (var side in new[] { -1f, 1f })
            bay.AddChild("SideLine", new Vector3(side * (width + line) / 2f, 0.012f, 0f)).Attach(new ShapeView { Shape = ShapeKind.Plane, Size = new Vector3(line, 1f, length), Color = LinePaint, CastsShadow = false });
        bay.AddChild("EndLine", new Vector3(0f, 0.012f, -(length - line) / 2f)).Attach(new ShapeView { Shape = ShapeKind.Plane, Size = new Vector3(width + line * 2f, 1f, line), Color = LinePaint, CastsShadow = false });
    }

    // ---- Driving kit and control sets ---------------------------------------------------------

    private static SceneNode BuildKit(List<SceneNode> cars)
    {
        // Offsets count from the bottom right corner, so the pedals run leftwards with gaps of 18:
        // the first covers 36 to 166 from the edge, the next starts at 184 and the last at 332. GO
        // and BRAKE drive the same axis with opposite signs.
        var kit = new SceneNode("vehicleKit") { Layer = Layers.Ui };
        Pedal(kit, "Accelerate", InputSystem.Vertical, 1f, "GO", new Vector2(-36f, -36f), new Vector2(130f, 190f), Colors.Rgb(40, 170, 80, 150));
        Pedal(kit, "BrakeReverse", InputSystem.Vertical, -1f, "BRAKE\nREV", new Vector2(-184f, -36f), new Vector2(130f, 150f), Colors.Rgb(200, 50, 45, 150));
        Pedal(kit, "Handbrake", InputSystem.Jump, 1f, "HAND", new Vector2(-332f, -36f), new Vector2(110f, 90f), Colors.Rgb(220, 170, 40, 150));
        var wheel = kit.AddChild("SteeringWheel");
        wheel.Attach(new SteeringWheel { MaxAngle = 240f, Rect = UiRect.At(UiRect.BottomLeft, new Vector2(36f, -36f), new Vector2(230f, 230f)) });
        // Starts hidden because it shares the bottom left corner with the steer buttons and would
        // overlap them.
        wheel.Shown = false;
        // Select keeps the order, so an index into this array names the same car as in the list.
        // Each car template must provide a KitCar: the null-forgiving mark only silences the
        // compiler and would let a null into the array.
        kit.Attach(new DrivingKit { Cars = cars.Select(c => c.Get<KitCar>()!).ToArray(), WheelControl = wheel });
        return kit;
    }

    private static SceneNode BuildSteerButtons()
    {
        var set = new SceneNode("SteerButtons") { Layer = Layers.Ui };
        // The anchor is given here because Pedal otherwise uses the bottom right corner.
        Pedal(set, "SteerLeft", InputSystem.Horizontal, -1f, "<", new Vector2(36f, -36f), new Vector2(130f, 130f), Colors.Rgb(230, 230, 240, 120), UiRect.BottomLeft);
        Pedal(set, "SteerRight", InputSystem.Horizontal, 1f, ">", new Vector2(184f, -36f), new Vector2(130f, 130f), Colors.Rgb(230, 230, 240, 120), UiRect.BottomLeft);
        return set;
    }

    private static SceneNode BuildViewButtons(ParkingCamera camera)
    {
        var set = new SceneNode("ViewButtons") { Layer = Layers.Ui };
        set.AddChild("ViewBtn").Attach(new Button { Text = "View", FontSize = 22, Color = Colors.Rgb(40, 50, 70, 200), Rect = UiRect.At(UiRect.Left, new Vector2(36f, 0f), new Vector2(120f, 50f)) }).Bind(camera.ToggleView);
        return set;
    }

    /// <summary>
    /// The anchor defaults to null and is resolved in the body, since a Vector2 such as
    /// UiRect.BottomRight is not a compile-time constant and cannot be a default value.
    /// </summary>
    private static void Pedal(SceneNode parent, string name, string axis, float value, string text, Vector2 at, Vector2 size, Vector4 colour, Vector2? anchor = null) =>
        parent.AddChild(name).Attach(new AxisButton { Axis = axis, Value = value, Text = text, Color = colour, Rect = UiRect.At(anchor ?? UiRect.BottomRight, at, size) });

    // ---- Panels and overlays ----------------------------------------------------------------

    private static SceneNode Banner(string name, string text, Vector4 colour)
    {
        var node = new SceneNode(name) { Layer = Layers.Ui };
        node.Attach(new Panel { Color = colour, Rect = UiRect.At(UiRect.Top, new Vector2(0f, 120f), new Vector2(620f, 84f)) });
        node.AddChild("Text").Attach(new Label { Text = text, FontSize = 40 });
        return node;
    }

    /// <summary>A centred panel just tall enough for its buttons, so a short one leaves no empty half.</summary>
    private static SceneNode Dialog(string name, string title, int lastRow)
    {
        var node = new SceneNode(name) { Layer = Layers.Ui };
        // Top of the last button, plus its height, plus a margin of 34. For lastRow 2 that is 232
        // + 54 + 34 = 320, and for lastRow 4 it is 452.
        float height = DialogButtonTop(lastRow) + PanelButton.Y + 34f;
        node.Attach(new Panel { Color = PanelColour, BlocksPointer = true, Rect = UiRect.At(UiRect.Center, Vector2.Zero, new Vector2(520f, height)) });
        node.AddChild("Title").Attach(new Label { Text = title, FontSize = 44, Rect = UiRect.At(UiRect.Top, new Vector2(0f, 24f), new Vector2(480f, 56f)) });
        return node;
    }

    /// <summary>
    /// Returns just the number's label, which GameControls receives to fill in; the caption never
    /// needs changing.
    /// </summary>
    private static Label CoinsLine(SceneNode dialog)
    {
        dialog.AddChild("CoinsCaption").Attach(new Label { Text = "Coins earned", FontSize = 22, Color = Colors.Rgb(200, 205, 215), Rect = UiRect.At(UiRect.Top, new Vector2(-60f, 100f), new Vector2(220f, 40f)) });
        return dialog.AddChild("Coins").Attach(new Label { Text = "0", FontSize = 36, Color = Colors.Yellow, Rect = UiRect.At(UiRect.Top, new Vector2(100f, 96f), new Vector2(120f, 46f)) });
    }

    private static void DialogButton(SceneNode dialog, string name, string text, int row, Action handler) =>
        dialog.AddChild(name).Attach(new Button { Text = text, FontSize = 26, Rect = UiRect.At(UiRect.Top, new Vector2(0f, DialogButtonTop(row)), PanelButton) }).Bind(handler);

    /// <summary>
    /// Row 0 starts 20 below the title, which ends at y 80. The step of 66 is the button height of
    /// 54 plus a gap of 12, so a taller PanelButton needs a larger step.
    /// </summary>
    private static float DialogButtonTop(int row) => 100f + row * 66f;

    /// <summary>
    /// The bar is handed out separately because GameControls takes it as well as the panel. It
    /// covers 80 to 94 above the bottom edge, and the caption starts at 118, clear of it.
    /// </summary>
    private static SceneNode LoadingPanel(out FilledImage bar)
    {
        var node = new SceneNode("LoadingPanel") { Layer = Layers.Ui };
        var panel = TitleScreen.AddPanel(node, "Backdrop", titleY: -60f);
        panel.AddChild("Caption").Attach(new Label { Text = "Loading", FontSize = 22, Color = TitleScreen.CaptionColour, Rect = UiRect.At(UiRect.Bottom, new Vector2(0f, -118f), new Vector2(600f, 30f)) });
        bar = panel.AddChild("LoadingBar").Attach(new FilledImage { Color = Colors.Rgb(230, 60, 50), Rect = UiRect.At(UiRect.Bottom, new Vector2(0f, -80f), new Vector2(600f, 14f)) });
        return node;
    }
}
