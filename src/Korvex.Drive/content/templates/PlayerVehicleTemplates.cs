using System.Numerics;
using Korvex.Drive.Camera;
using Korvex.Drive.Content.Tuning;
using Korvex.Drive.Multiplayer;
using Korvex.Drive.Vehicle;
using Korvex.Media.Audio;
using Korvex.Media.Effects;
using Korvex.Media.Rendering;
using Korvex.Media.Ui;
using Korvex.Physics;
using Korvex.Runtime;
using Korvex.Runtime.Content;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Content.Templates;

/// <summary>
/// The multiplayer player vehicles and their lobby previews, one of each per entry of the vehicle
/// list (<see cref="File"/>), in its order. A player vehicle is the drivable car with the player's
/// state, pose and velocity replication, damage effects, horn and a name plate.
/// </summary>
public static class PlayerVehicleTemplates
{
    public const string File = "data/multiplayer/PlayerVehicles.json";

    private static readonly Lock Gate = new();
    private static (PlayerVehicleList Source, PlayerVehicleInfo[] Infos, Template[] Players, Template[] Previews)? _built;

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
            var players = infos.Select(info => new Template(info.Name + "Player", e => BuildPlayer(e, info))).ToArray();
            var previews = infos.Select(info => new Template(info.Name + "Preview", e => BuildPreview(e, info))).ToArray();
            _built = (source, infos, players, previews);
            return _built.Value;
        }
    }

    private static SceneNode BuildPlayer(Engine engine, PlayerVehicleInfo info)
    {
        var tuning = GameData.Car(engine, info.Tuning);
        CarLook look = null!;
        var root = PlayerCarTemplate.Build(engine, info.Name + "Player", tuning, (r, t) =>
        {
            foreach (var box in info.Colliders) r.AddChild("Collider", box.Centre).Attach(new ColliderBox { Size = box.Size });
            return look = Dress(r, t, info);
        });

        var plate = root.AddChild("NamePlate", new Vector3(0f, info.PlateHeight, 0f));
        var label = plate.Attach(new WorldLabel { Height = 0.45f, Color = Colors.White, FaceCamera = false });
        plate.Attach(new CameraFacingBillBoard());

        var effects = PlayerVehicleRig.AddDamageEffects(root, info);
        PlayerVehicleRig.AddHeadlightBeams(look.HeadLights, info);
        var wreck = root.AddChild("Wreck");
        foreach (var box in info.Parts)
            wreck.AddChild("Part", box.Centre).Attach(new ShapeView { Shape = ShapeKind.Box, Size = box.Size * 0.98f, Color = Colors.Rgb(34, 30, 28, 255) });
        wreck.Shown = false;

        var explosion = root.AddChild("ExplosionSound").Attach(new SoundSource { SpatialBlend = 1f, Volume = 1f, MaxDistance = 300f });
        var horn = root.AddChild("HornSound").Attach(new SoundSource { Clip = ClipLibrary.Horn, Loop = true, SpatialBlend = 1f, Volume = 0.8f, MaxDistance = 200f });

        var body = root.Get<Body>()!;
        var manager = root.Attach(new Client_Vehicle_Manager
        {
            Client_Controls = root.Get<CarUserControl_Online>(),
            CarController = root.Get<CarController_Online>(),
            Car_Audio = root.Get<CarAudio_Online>(),
            Vehicle_Body = body,
            PlayerNamePlate = label,
            DamageEffects = effects,
            DisableOnDeath = look.HeadLights.Concat(look.BrakeLights.Select(b => b.Node)).ToArray(),
            NormalCarChassis = look.Model,
            DestroyedCarChassis = wreck,
            ExplosionSoundEffect = ClipLibrary.Explosion,
            VehicleExplosion_SoundSource = explosion,
            HeadLights = look.HeadLights,
            VehicleHorn_SoundSource = horn,
        });
        PlayerVehicleRig.AddLocal(root, info, manager);
        root.Attach(new Client_Transform_Sync { CarTransform = root });
        root.Attach(new Client_Rigidbody_Sync { CarBody = body });
        return root;
    }

    private static SceneNode BuildPreview(Engine engine, PlayerVehicleInfo info)
    {
        var root = new SceneNode(info.Name + "Preview");
        Dress(root, GameData.Car(engine, info.Tuning), info);
        root.Attach(new PreviewTurntable());
        return root;
    }

    /// <summary>The car's looks from its boxes: body, lamps and wheels.</summary>
    private static CarLook Dress(SceneNode root, CarTuning tuning, PlayerVehicleInfo info)
    {
        var model = root.AddChild("Model");
        foreach (var box in info.Parts) Box(model, "Part", box, info);
        var headLights = info.HeadLights.Select(box => Box(model, "HeadLight", box, info).Node).ToArray();
        foreach (var light in headLights) light.Shown = false;
        var brakeLights = info.BrakeLights.Select(box => Box(model, "BrakeLight", box, info)).ToArray();
        foreach (var light in brakeLights) light.Visible = false;

        float front = tuning.FrontWheels.Radius, rear = tuning.RearWheels.Radius;
        var positions = new[]
        {
            new Vector3(-info.HalfTrack, front, info.FrontAxle), new Vector3(info.HalfTrack, front, info.FrontAxle),
            new Vector3(-info.HalfTrack, rear, info.RearAxle), new Vector3(info.HalfTrack, rear, info.RearAxle),
        };
        return new CarLook(model, brakeLights, headLights, PlayerCarTemplate.WheelModels(root, positions, tuning), positions);
    }

    private static ShapeView Box(SceneNode parent, string name, BodyBox box, PlayerVehicleInfo info)
    {
        info.TryColour(box.Color, out var colour);
        return parent.AddChild(name, box.Centre).Attach(new ShapeView { Shape = ShapeKind.Box, Size = box.Size, Color = colour });
    }
}
