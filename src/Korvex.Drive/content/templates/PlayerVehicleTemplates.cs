using System.Numerics;
using Korvex.Drive.Camera;
using Korvex.Drive.Multiplayer;
using Korvex.Drive.Vehicle;
using Korvex.Drive.Vehicle.Looks;
using Korvex.Media.Audio;
using Korvex.Media.Effects;
using Korvex.Media.Rendering;
using Korvex.Media.Ui;
using Korvex.Physics;
using Korvex.Runtime;
using Korvex.Runtime.Content;
using Korvex.Runtime.Scene;
using Korvex.Drive.Data.Looks;
using Korvex.Drive.Data;
using Korvex.Drive.Data.Tuning;

namespace Korvex.Drive.Content.Templates;

/// <summary>
/// The multiplayer player vehicles and their lobby previews, one of each per entry of the vehicle
/// list (<see cref="File"/>), in its order. A player vehicle is the drivable car with the player's
/// state, pose and velocity replication, damage effects, horn and a name plate.
/// </summary>
internal static class PlayerVehicleTemplates
{
    public const string File = "data/multiplayer/PlayerVehicles.json";

    /// <summary>
    /// A name plate fills at most a tenth of the view's height (about 4 m off) and is gone nearer
    /// than about 2.6 m: a plate swung past by free look, or over a car right beside the camera,
    /// would otherwise cover the screen.
    /// </summary>
    public const float PlateMostOfView = 0.1f;

    private static readonly Lock Gate = new();
    private static (PlayerVehicleList Source, PlayerVehicleInfo[] Infos, Template[] Players, Template[] Previews)? _built;

    // A body the file does not describe wears the sports car's default description, so a bad file still gives a car.
    private static readonly CarBodyInfo FallbackBody = new() { Name = "Fallback", Profile = [[2.1f, 0.3f], [2.1f, 0.8f], [-2.1f, 0.85f], [-2.1f, 0.3f]], Plan = [[-2.1f, 0.85f], [2.1f, 0.85f]] };

    /// <summary>The vehicles as listed; the first car alone when the list is unreadable or empty.</summary>
    public static IReadOnlyList<PlayerVehicleInfo> Infos(Engine engine) => Get(engine).Infos;

    /// <summary>The player vehicle templates, in vehicle-index order (the same objects on every call).</summary>
    public static IReadOnlyList<Template> Players(Engine engine) => Get(engine).Players;

    /// <summary>The preview templates, in the same order as <see cref="Players"/>.</summary>
    public static IReadOnlyList<Template> Previews(Engine engine) => Get(engine).Previews;

    private static (PlayerVehicleList Source, PlayerVehicleInfo[] Infos, Template[] Players, Template[] Previews) Get(Engine engine)
    {
        var source = GameData.Get<PlayerVehicleList>(engine, File);
        lock (Gate)
        {
            if (_built is { } built && ReferenceEquals(built.Source, source)) return built;
            var infos = source.Vehicles.Length > 0 ? source.Vehicles : [new PlayerVehicleInfo()];
            var bodies = infos.Select(info => CarBodyReader.Read(Path.Combine(CarBodyReader.Folder, info.Body), engine.Log) ?? FallbackBody).ToArray();
            // One burnt description per body, so every car of a kind shares its wreck's meshes
            // instead of building them again at each spawn.
            var wrecks = bodies.Select(Burnt).ToArray();
            var players = infos.Select((info, i) => new Template(info.Name + "Player", e => BuildPlayer(e, info, bodies[i], wrecks[i]))).ToArray();
            var previews = infos.Select((info, i) => new Template(info.Name + "Preview", e => BuildPreview(e, info, bodies[i]))).ToArray();
            _built = (source, infos, players, previews);
            return _built.Value;
        }
    }

    private static SceneNode BuildPlayer(Engine engine, PlayerVehicleInfo info, CarBodyInfo body, CarBodyInfo wreckBody)
    {
        var tuning = GameData.Car(engine, info.Tuning);
        CarLook look = null!;
        var root = PlayerCarTemplate.Build(engine, info.Name + "Player", tuning, (r, t) =>
        {
            AddColliders(r, body);
            return look = Dress(r, body);
        });

        var plate = root.AddChild("NamePlate", new Vector3(0f, info.PlateHeight, 0f));
        var label = plate.Attach(new WorldLabel { Height = 0.45f, Color = Colors.White, FaceCamera = false, MostOfView = PlateMostOfView });
        plate.Attach(new CameraFacingBillBoard());

        var effects = PlayerVehicleRig.AddDamageEffects(root, body);
        PlayerVehicleRig.AddHeadlightBeams(look.HeadLights, body);
        // The wreck: the same body burnt black, shown instead of the intact one when destroyed.
        var wreck = root.AddChild("Wreck");
        CarBodyBuilder.Build(wreck, wreckBody);
        wreck.Shown = false;

        var explosion = root.AddChild("ExplosionSound").Attach(new SoundSource { SpatialBlend = 1f, Volume = 1f, MinDistance = 15f, MaxDistance = 300f });
        var horn = root.AddChild("HornSound").Attach(new SoundSource { Clip = ClipLibrary.Horn, Loop = true, SpatialBlend = 1f, Volume = 0.8f, MinDistance = 8f, MaxDistance = 200f });

        var rigid = root.Get<Body>()!;
        var manager = root.Attach(new Client_Vehicle_Manager
        {
            Client_Controls = root.Get<CarUserControl_Online>(),
            CarController = root.Get<CarController_Online>(),
            Car_Audio = root.Get<CarAudio_Online>(),
            Vehicle_Body = rigid,
            PlayerNamePlate = label,
            DamageEffects = effects,
            DisableOnDeath = look.HeadLights.Concat(look.BrakeLightMeshes.Select(b => b.Node)).ToArray(),
            NormalCarChassis = look.Model,
            DestroyedCarChassis = wreck,
            ExplosionSoundEffect = ClipLibrary.Explosion,
            VehicleExplosion_SoundSource = explosion,
            HeadLights = look.HeadLights,
            VehicleHorn_SoundSource = horn,
        });
        PlayerVehicleRig.AddLocal(root, body, manager);
        root.Attach(new Client_Transform_Sync { CarTransform = root });
        root.Attach(new Client_Rigidbody_Sync { CarBody = rigid });
        return root;
    }

    private static SceneNode BuildPreview(Engine engine, PlayerVehicleInfo info, CarBodyInfo body)
    {
        var root = new SceneNode(info.Name + "Preview");
        Dress(root, body);
        root.Attach(new PreviewTurntable());
        return root;
    }

    /// <summary>The body's looks; the headlights are a node the player's actions show and hide.</summary>
    private static CarLook Dress(SceneNode root, CarBodyInfo body)
    {
        var parts = CarBodyBuilder.Build(root, body);
        parts.HeadLights.Visible = true;
        parts.HeadLights.Node.Shown = false;
        return new CarLook(parts.Model, [], [parts.BrakeLights], [parts.HeadLights.Node], parts.Wheels, parts.WheelPositions);
    }

    /// <summary>A box round the lower body and one round the cabin, from the body's outline.</summary>
    private static void AddColliders(SceneNode root, CarBodyInfo body)
    {
        float front = body.Profile.Max(p => p[0]), rear = body.Profile.Min(p => p[0]);
        float top = body.Profile.Max(p => p[1]), halfWidth = body.Plan.Max(p => p[1]);
        root.AddChild("BodyCollider", new Vector3(0f, (body.Sill + top) / 2f, (front + rear) / 2f))
            .Attach(new ColliderBox { Size = new Vector3(2f * halfWidth, top - body.Sill, front - rear) });
        if (body.Cabin.Profile.Length < 3) return;
        float cFront = body.Cabin.Profile.Max(p => p[0]), cRear = body.Cabin.Profile.Min(p => p[0]);
        float cTop = body.Cabin.Profile.Max(p => p[1]);
        root.AddChild("CabinCollider", new Vector3(0f, (top + cTop) / 2f, (cFront + cRear) / 2f))
            .Attach(new ColliderBox { Size = new Vector3(2f * (halfWidth - body.Cabin.Inset), cTop - top, cFront - cRear) });
    }

    private static CarBodyInfo Burnt(CarBodyInfo body) => body with
    {
        Name = body.Name + "Wreck",
        Paint = "#221e1b",
        Trim = "#151413",
        Glass = "#0c0c0c",
        // Burnt lamps: the lenses go as black as the rest.
        HeadLens = "#1a1918",
        TailLens = "#1c100e",
        Wheels = body.Wheels with { RimColor = "#2a2826", TyreColor = "#101010" },
    };
}
