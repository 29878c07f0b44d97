/*
 * Builds a drivable car as a node tree from tuning data and a function that supplies its looks.
 * The public Build makes the root and body, calls that function, then adds wheels, drive model,
 * input and sound from the CarLook it returns. The first car passes DressBody, which uses the body
 * file, or DressBoxes when there is no body to use. Arrays of wheels, positions and models all
 * follow the order of WheelSlots, and mixing it up would pair a wheel with the wrong model or
 * tuning.
 */
using System.Numerics;
using Korvex.Drive.Vehicle;
using Korvex.Drive.Vehicle.Looks;
using Korvex.Media.Audio;
using Korvex.Media.Effects;
using Korvex.Media.Rendering;
using Korvex.Net;
using Korvex.Physics;
using Korvex.Runtime;
using Korvex.Runtime.Content;
using Korvex.Runtime.Logging;
using Korvex.Runtime.Scene;
using Korvex.Drive.Data.Looks;
using Korvex.Drive.Data.Tuning;
using Korvex.Drive.Data;

namespace Korvex.Drive.Content.Templates;

/// <summary>
/// The first multiplayer car: a quick road car. Its build is here; its tuning is data
/// (<see cref="GameData.PlayerCarFile"/>).
/// </summary>
internal static class PlayerCarTemplate
{
    public const string Name = "PlayerCar";

    // Wheel slots: 0 front left, 1 front right, 2 rear left, 3 rear right.
    private static readonly (string Name, Vector3 Position)[] WheelSlots =
    {
        ("WheelFL", new Vector3(-0.82f, 0.36f, 1.32f)),
        ("WheelFR", new Vector3(0.82f, 0.36f, 1.32f)),
        ("WheelRL", new Vector3(-0.82f, 0.36f, -1.28f)),
        ("WheelRR", new Vector3(0.82f, 0.36f, -1.28f)),
    };

    public static readonly Template SkidTrail = new("SkidTrail", _ =>
    {
        var trail = new SceneNode("SkidTrail");
        trail.Attach(new TrailStrip { Lifetime = 8f, Width = 0.22f, Color = Colors.Rgb(20, 20, 20, 200) });
        // The same 8 as the strip's Lifetime; keep the two equal so that the trail object and its
        // marks last equally long.
        trail.Attach(new SkidTrail_Online { m_PersistTime = 8f });
        return trail;
    });

    /// <summary>
    /// Holds the overload that takes only an engine, which fills in the name, tuning and looks of
    /// the first car.
    /// </summary>
    public static readonly Template Car = new(Name, Build);

    private static SceneNode Build(Engine engine)
    {
        var body = Body(engine.Log);
        return Build(engine, Name, GameData.Car(engine, GameData.PlayerCarFile), (root, tuning) => DressBody(root, tuning, body));
    }

    /// <summary>
    /// A complete drivable car named <paramref name="name"/>: body, wheels, drive model, input, engine
    /// sound and wheel effects; <paramref name="dress"/> gives it its looks.
    /// </summary>
    public static SceneNode Build(Engine engine, string name, CarTuning tuning, Func<SceneNode, CarTuning, CarLook> dress)
    {
        var root = new SceneNode(name) { Tag = "Player" };
        root.Attach(new NetIdentity { LocalPlayerAuthority = true });
        root.Attach(new Body { Mass = tuning.Body.Mass, LinearDrag = tuning.Body.LinearDrag, AngularDrag = tuning.Body.AngularDrag, AirDrag = tuning.Body.AirDrag });
        // Has to come before the wheel loop, which takes the wheel positions from the result.
        var look = dress(root, tuning);

        var smoke = root.AddChild("TyreSmoke");
        // One emitter sits on the car's root, while skid sounds and trails are set up per wheel.
        smoke.Attach(new ParticleEmitter { Lifetime = 1.1f, StartSize = 0.3f, EndSize = 1.1f, Color = new Vector4(0.85f, 0.85f, 0.83f, 0.35f) });

        var skidClip = ClipLibrary.TyreSkid;
        var colliders = new SuspensionWheel[4];
        var effects = new WheelEffects_Online[4];
        for (int i = 0; i < 4; i++)
        {
            // This node carries the suspension, sound and effects and nothing visible. The wheel
            // model is a separate node from the look, given to the controller as m_WheelMeshes.
            var wheel = root.AddChild(WheelSlots[i].Name, look.WheelPositions[i]);
            // Slots 0 and 1 take the front tuning, 2 and 3 the rear.
            colliders[i] = wheel.Attach(new SuspensionWheel());
            (i < 2 ? tuning.FrontWheels : tuning.RearWheels).ApplyTo(colliders[i]);
            wheel.Attach(new SoundSource { Clip = skidClip, Loop = true, SpatialBlend = 1f, Volume = 0.6f });
            effects[i] = wheel.Attach(new WheelEffects_Online { SkidTrailTemplate = SkidTrail });
        }
        var meshes = look.Wheels;

        // The three wheel arrays must line up by index. Brake lights come in two forms: a body
        // from file fills BrakeLightMeshes, the box-built one fills BrakeLightRenderers, and the
        // other array is empty.
        root.Attach(new CarController_Online
        {
            m_CarDriveType = tuning.DriveType,
            m_WheelColliders = colliders,
            m_WheelMeshes = meshes,
            m_WheelEffects = effects,
            m_CentreOfMassOffset = tuning.CentreOfMassOffset,
            m_MaximumSteerAngle = tuning.MaximumSteerAngle,
            m_SteerHelper = tuning.SteerHelper,
            m_TractionControl = tuning.TractionControl,
            m_FullTorqueOverAllWheels = tuning.FullTorqueOverAllWheels,
            m_ReverseTorque = tuning.ReverseTorque,
            m_SpeedType = tuning.SpeedType,
            m_Topspeed = tuning.Topspeed,
            m_RevRangeBoundary = tuning.RevRangeBoundary,
            m_SlipLimit = tuning.SlipLimit,
            m_BrakeTorque = tuning.BrakeTorque,
            BrakeLightRenderers = look.BrakeLights,
            BrakeLightMeshes = look.BrakeLightMeshes,
        });
        // Off by default, so a car spawned for another player does not answer to this peer's keys.
        // The driving scenes enable it on their own car after spawning.
        root.Attach(new CarUserControl_Online { Enabled = false });
        // Writes only while the driver's input is on: the one car this peer drives.
        root.Attach(new DriveTrace());
        root.Attach(new CarAudio_Online
        {
            lowAccelClip = ClipLibrary.EngineLowAccel,
            lowDecelClip = ClipLibrary.EngineLowDecel,
            highAccelClip = ClipLibrary.EngineHighAccel,
            highDecelClip = ClipLibrary.EngineHighDecel,
        });
        return root;
    }

    /// <summary>The test car's body (<see cref="BodyFile"/>), read once per process.</summary>
    public const string BodyFile = "data/bodies/test/roadcar.json";

    /// <summary>
    /// Guards _body, so two builds at the same time cannot both read the file.
    /// </summary>
    private static readonly Lock Gate = new();
    /// <summary>
    /// Read is kept apart from Body because null is also a result: it tells "not read yet" from
    /// "read, but no body".
    /// </summary>
    private static (bool Read, CarBodyInfo? Body) _body;

    /// <summary>The first car's looks: a red road car built from its body file, over the two boxes it collides with.</summary>
    private static CarLook DressBody(SceneNode root, CarTuning tuning, CarBodyInfo? body)
    {
        // The boxes bring their own colliders, so this return has to come before AddColliders or
        // the car would get them twice.
        if (body is null) return DressBoxes(root, tuning);
        AddColliders(root);
        var parts = CarBodyBuilder.Build(root, body);
        parts.HeadLights.Visible = true;
        // The mesh is visible but its node is hidden, so the lamps start off and showing the node
        // is enough to light them. The beam is added to the same node.
        parts.HeadLights.Node.Shown = false;
        // Takes height and depth from the first headlight with three coordinates and sets x to 0,
        // so the beam starts at the car's middle: (-0.65, 0.7, 2) gives (0, 0.7, 2). Without such
        // a headlight the fixed point is used.
        var lamps = body.HeadLights.Where(p => p.Centre.Length >= 3).Select(p => new Vector3(0f, p.Centre[1], p.Centre[2])).FirstOrDefault(new Vector3(0f, 0.6f, 2.1f));
        PlayerVehicleRig.AddBeam(parts.HeadLights.Node, lamps);
        // Wheels stand at the WheelSlots positions, not at ones from the body file, so the file's
        // wheels have to fit them in the same order.
        return new CarLook(parts.Model, [], [parts.BrakeLights], [parts.HeadLights.Node], parts.Wheels, WheelSlots.Select(s => s.Position).ToArray());
    }

    private static CarBodyInfo? Body(Logger log)
    {
        lock (Gate)
        {
            // A failed read is remembered too: the file is not tried again in this process, and
            // later cars get the boxes.
            if (!_body.Read) _body = (true, CarBodyReader.Read(DataFile.InContent(BodyFile), log));
            return _body.Body;
        }
    }

    /// <summary>Collision: a low body box and a cabin box, whatever the body looks like.</summary>
    private static void AddColliders(SceneNode root)
    {
        // Covers heights 0.37 to 0.87, and the cabin box 0.825 to 1.275, so the two overlap
        // slightly and leave no gap.
        root.AddChild("BodyCollider", new Vector3(0f, 0.62f, 0f)).Attach(new ColliderBox { Size = new Vector3(1.8f, 0.5f, 4.2f) });
        root.AddChild("CabinCollider", new Vector3(0f, 1.05f, -0.25f)).Attach(new ColliderBox { Size = new Vector3(1.5f, 0.45f, 2.0f) });
    }

    /// <summary>Box-built looks, for when the body file cannot be read.</summary>
    private static CarLook DressBoxes(SceneNode root, CarTuning tuning)
    {
        AddColliders(root);

        var paint = Colors.Rgb(200, 30, 35, 255);
        var glass = Colors.Rgb(40, 60, 80, 255);
        var look = root.AddChild("Model");
        // Body and cabin repeat the sizes and places of the two colliders, so what is seen is what
        // collides; change them together.
        look.AddChild("Body", new Vector3(0f, 0.62f, 0f)).Attach(new ShapeView { Shape = ShapeKind.Box, Size = new Vector3(1.8f, 0.5f, 4.2f), Color = paint });
        look.AddChild("Cabin", new Vector3(0f, 1.05f, -0.25f)).Attach(new ShapeView { Shape = ShapeKind.Box, Size = new Vector3(1.5f, 0.45f, 2.0f), Color = glass });
        look.AddChild("Bonnet", new Vector3(0f, 0.88f, 1.3f)).Attach(new ShapeView { Shape = ShapeKind.Box, Size = new Vector3(1.7f, 0.06f, 1.4f), Color = paint });

        var brakeLights = new List<ShapeView>();
        var headLights = new List<SceneNode>();
        foreach (var x in new[] { -0.65f, 0.65f })
        {
            var tail = look.AddChild("TailLight", new Vector3(x, 0.7f, -2.11f));
            tail.Attach(new ShapeView { Shape = ShapeKind.Box, Size = new Vector3(0.35f, 0.12f, 0.04f), Color = Colors.Rgb(90, 10, 10, 255) });
            // Sits 0.02 behind the tail light and is 0.01 larger each way, so once made visible it
            // covers the dark lamp.
            var brake = look.AddChild("BrakeLight", new Vector3(x, 0.7f, -2.13f));
            brakeLights.Add(brake.Attach(new ShapeView { Shape = ShapeKind.Box, Size = new Vector3(0.36f, 0.13f, 0.04f), Color = Colors.Rgb(255, 30, 30, 255), Visible = false }));
            // Headlights are switched by the player's actions later; they start off.
            var head = look.AddChild("Headlight", new Vector3(x, 0.72f, 2.11f));
            head.Attach(new ShapeView { Shape = ShapeKind.Box, Size = new Vector3(0.38f, 0.14f, 0.04f), Color = Colors.Rgb(255, 250, 210, 255), Surface = Surface.Glow, Visible = false });
            headLights.Add(head);
        }

        var positions = WheelSlots.Select(s => s.Position).ToArray();
        return new CarLook(look, brakeLights.ToArray(), [], headLights.ToArray(), WheelModels(root, positions, tuning), positions);
    }

    /// <summary>Box-and-cylinder wheel models at <paramref name="positions"/>, posed by the drive model.</summary>
    public static SceneNode[] WheelModels(SceneNode root, Vector3[] positions, CarTuning tuning)
    {
        // Expects four positions in slot order; fewer would throw.
        var models = new SceneNode[4];
        for (int i = 0; i < 4; i++)
        {
            var position = positions[i];
            float radius = (i < 2 ? tuning.FrontWheels : tuning.RearWheels).Radius;
            var model = root.AddChild(WheelSlots[i].Name + "Model", position);
            // Cylinders stand along Y: roll the tyre onto its side.
            var tyre = model.AddChild("Tyre");
            tyre.EulerAngles = new Vector3(0f, 0f, 90f);
            // Size is given before the roll: a radius of 0.36 makes a disc 0.72 across, and its
            // 0.26 height becomes the tyre's width.
            tyre.Attach(new ShapeView { Shape = ShapeKind.Cylinder, Size = new Vector3(2f * radius, 0.26f, 2f * radius), Color = Colors.Rgb(25, 25, 25, 255) });
            // The tyre reaches 0.13 from its middle, so a hub centred at 0.135 shows just outside
            // it; the sign of x picks the outer side of the car. Being a bar and not a disc, it
            // makes the wheel's spin visible.
            model.AddChild("Hub", new Vector3(position.X < 0 ? -0.135f : 0.135f, 0f, 0f)).Attach(new ShapeView { Shape = ShapeKind.Box, Size = new Vector3(0.02f, 0.42f, 0.12f), Color = Colors.Rgb(190, 190, 195, 255) });
            models[i] = model;
        }
        return models;
    }
}
