using System.Numerics;
using Korvex.Drive.Traffic;
using Korvex.Drive.Vehicle;
using Korvex.Drive.Vehicle.Looks;
using Korvex.Media.Rendering;
using Korvex.Net;
using Korvex.Physics;
using Korvex.Runtime;
using Korvex.Runtime.Content;
using Korvex.Runtime.Scene;
using Korvex.Runtime.Maths;
using Korvex.Drive.Data.Looks;
using Korvex.Drive.Data;
using Korvex.Drive.Data.Tuning;

namespace Korvex.Drive.Content.Templates;

/// <summary>
/// The traffic cars: a generated body (from its body file), one box collider around it, four
/// wheels, three sensors at the front, the driver and the server's pose reports. Values are data
/// (content/data/traffic/*.json).
/// </summary>
internal static class TrafficCarTemplate
{
    /// <summary>
    /// Static initialisers run in textual order and All copies these three references, so they must
    /// stay declared above it or it would hold nulls.
    /// </summary>
    public static readonly Template Van = Create("TrafficVan", GameData.TrafficVanFile);
    public static readonly Template Taxi = Create("TrafficTaxi", GameData.TrafficTaxiFile);
    public static readonly Template Minibus = Create("TrafficMinibus", GameData.TrafficMinibusFile);

    /// <summary>Every traffic template, in the order networks list them.</summary>
    public static IReadOnlyList<Template> All { get; } = [Van, Taxi, Minibus];

    /// <summary>
    /// The index is shared with the wheel positions, the colliders and the wheel models in Build:
    /// front pair first, left before right.
    /// </summary>
    private static readonly string[] WheelNames = ["WheelFL", "WheelFR", "WheelRL", "WheelRR"];

    /// <summary>A traffic car's beam against a player's own: a pool on the road ahead, not a glare on the car in front.</summary>
    public const float TrafficBeamShare = 0.4f;

    // Body meshes are cached per description, so each body is read once per process.
    private static readonly Dictionary<string, CarBodyInfo?> Bodies = new();
    /// <summary>
    /// Held during the file read as well as the lookup, so two builds at once cannot both read the
    /// same body.
    /// </summary>
    private static readonly Lock Gate = new();

    public static Template Create(string name, string file) => new(name, engine => Build(engine, name, file));

    private static SceneNode Build(Engine engine, string name, string file)
    {
        var tuning = GameData.Get<TrafficCarTuning>(engine, file);
        var info = Body(engine, tuning.Body);
        var root = new SceneNode(name) { Tag = Server_Vehicle_TrafficHandler.TrafficVehicleTag };
        root.Attach(new NetIdentity());
        var body = root.Attach(new Body
        {
            Mass = tuning.Mass.Mass,
            LinearDrag = tuning.Mass.LinearDrag,
            AngularDrag = tuning.Mass.AngularDrag,
            CenterOfMass = tuning.CentreOfMass,
        });

        var (min, max) = Extent(info);
        root.AddChild("BodyCollider", (min + max) / 2f).Attach(new ColliderBox { Size = max - min });

        var wheels = info?.Wheels ?? new WheelInfo();
        var parts = info is null ? null : CarBodyBuilder.Build(root, info);
        var positions = parts?.WheelPositions ?? new[]
        {
            new Vector3(-wheels.HalfTrack, wheels.Radius, wheels.FrontZ), new Vector3(wheels.HalfTrack, wheels.Radius, wheels.FrontZ),
            new Vector3(-wheels.HalfTrack, wheels.Radius, wheels.RearZ), new Vector3(wheels.HalfTrack, wheels.Radius, wheels.RearZ),
        };
        // The suspension's top sits where the resting wheel leaves the tyres on the ground under the body as drawn.
        float restLoad = tuning.Mass.Mass * 9.81f / 4f;
        float rise = float.Max(0f, tuning.Wheels.SuspensionTravel - restLoad / tuning.Wheels.Spring);
        var colliders = new SuspensionWheel[4];
        for (int i = 0; i < 4; i++)
        {
            colliders[i] = root.AddChild(WheelNames[i], positions[i] + new Vector3(0f, rise, 0f)).Attach(new SuspensionWheel());
            tuning.Wheels.ApplyTo(colliders[i]);
            colliders[i].Radius = wheels.Radius;
            parts?.Wheels[i].Attach(new Traffic_WheelMovement { TargetCollider = colliders[i] });
        }

        var backLights = Array.Empty<SceneNode>();
        if (parts is not null)
        {
            // Switched by showing and hiding their node.
            parts.BrakeLights.Visible = true;
            parts.BrakeLights.Node.Shown = false;
            backLights = [parts.BrakeLights.Node];
            // Head and tail lamps after dark, the beam lighting the road ahead.
            parts.HeadLights.Visible = true;
            parts.HeadLights.Node.Shown = false;
            root.Attach(new NightLamps { Lamps = [parts.HeadLights.Node] });
            PlayerVehicleRig.AddAfterDarkBeam(parts.HeadLights.Node, info!, TrafficBeamShare);
        }

        float front = max.Z + 0.1f, side = float.Max(0.2f, max.X - 0.25f);
        var sensors = new[]
        {
            Sensor(root, "FrontMiddleSensor", new Vector3(0f, tuning.SensorHeight, front), 0f, tuning.SensorLength),
            Sensor(root, "FrontLeftSensor", new Vector3(-side, tuning.SensorHeight, front), -tuning.SensorSpread, tuning.SensorLength),
            Sensor(root, "FrontRightSensor", new Vector3(side, tuning.SensorHeight, front), tuning.SensorSpread, tuning.SensorLength),
        };

        root.Attach(new Server_Vehicle_TrafficHandler
        {
            MaxSteerAngle = tuning.MaxSteerAngle,
            WheelColliders = colliders,
            MaxTorque = tuning.MaxTorque,
            MaxBrakeTorque = tuning.MaxBrakeTorque,
            MaxSpeed = tuning.MaxSpeed,
            BackLights = backLights,
            SensorLength = tuning.SensorLength,
            FrontMiddleSensor = sensors[0],
            FrontLeftSensor = sensors[1],
            FrontRightSensor = sensors[2],
            SensorLines = sensors.Select(s => s.Children[0]).ToArray(),
        });
        root.Attach(new TrafficCarSync { CarBody = body });
        return root;
    }

    /// <summary>
    /// Yaw is in degrees, positive towards the car's right, so the side sensors fan outwards. The
    /// line is centred half its length ahead, which makes it start at the sensor and end at the
    /// full length; it begins hidden.
    /// </summary>
    private static SceneNode Sensor(SceneNode root, string name, Vector3 at, float yaw, float length)
    {
        var sensor = root.AddChild(name, at);
        sensor.LocalRotation = Quaternion.CreateFromAxisAngle(Axes.Up, yaw * (float.Pi / 180f));
        var line = sensor.AddChild("SensorLine", new Vector3(0f, 0f, length / 2f));
        line.Attach(new ShapeView { Shape = ShapeKind.Box, Size = new Vector3(0.05f, 0.05f, length), Color = Colors.Rgb(255, 60, 200), CastsShadow = false });
        line.Shown = false;
        return sensor;
    }

    /// <summary>The body's box in the car's frame: its length and width, from the sill to the roof.</summary>
    private static (Vector3 Min, Vector3 Max) Extent(CarBodyInfo? info)
    {
        if (info is null) return (new Vector3(-0.9f, 0.3f, -2.2f), new Vector3(0.9f, 1.5f, 2.2f));
        float minZ = info.Profile.Min(p => p[0]), maxZ = info.Profile.Max(p => p[0]);
        // The cabin may have no points, but Profile and Plan need at least one, since Max and Min
        // throw on an empty sequence.
        float top = float.Max(info.Profile.Max(p => p[1]), info.Cabin.Profile.Length > 0 ? info.Cabin.Profile.Max(p => p[1]) : 0f);
        float half = info.Plan.Max(p => p[1]);
        return (new Vector3(-half, info.Sill, minZ), new Vector3(half, top, maxZ));
    }

    private static CarBodyInfo? Body(Engine engine, string file)
    {
        lock (Gate)
        {
            // A null result is stored too, so a body that failed to read is not tried again.
            if (!Bodies.TryGetValue(file, out var info))
            {
                info = CarBodyReader.Read(Path.Combine(CarBodyReader.Folder, file), engine.Log);
                Bodies[file] = info;
            }
            return info;
        }
    }
}
