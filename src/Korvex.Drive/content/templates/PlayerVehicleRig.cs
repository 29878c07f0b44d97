using System.Numerics;
using Korvex.Drive.Camera;
using Korvex.Drive.Multiplayer;
using Korvex.Drive.Vehicle.Looks;
using Korvex.Media.Effects;
using Korvex.Media.Rendering;
using Korvex.Runtime.Maths;
using Korvex.Runtime.Scene;
using Korvex.Drive.Data.Looks;

namespace Korvex.Drive.Content.Templates;

/// <summary>
/// The parts of a player vehicle that its owner and its wreck need: the camera rig and the
/// local-player component, the three damage effects and the light the headlamps throw on the road.
/// Placed from the vehicle's body outline, so every car in the list gets them in the right spots.
/// </summary>
internal static class PlayerVehicleRig
{
    /// <summary>Chase view: this far behind the car's centre and this high above its roof.</summary>
    private const float ChaseDistance = 6.8f;
    private const float ChaseRise = 1.1f;

    /// <summary>The local-player component with its camera rig, disabled until the vehicle is this peer's own.</summary>
    public static Client_Vehicle_Local AddLocal(SceneNode root, CarBodyInfo info, Client_Vehicle_Manager manager)
    {
        float roof = Top(info);
        var anchor = root.AddChild("CameraAnchor", new Vector3(0f, roof, 0f));
        var point = anchor.AddChild("CameraPoint", new Vector3(0f, ChaseRise, -ChaseDistance));
        // Looks down over the roof at a spot just ahead of the bonnet.
        var aim = new Vector3(0f, -0.35f, info.Wheels.FrontZ + 2.5f) - point.LocalPosition;
        point.LocalRotation = Rotations.Facing(aim, Axes.Up);
        var rotator = anchor.Attach(new MouseRotator { rotationRange = new Vector2(20f, 340f), rotationSpeed = 4f, dampingTime = 0.15f, Enabled = false });

        var eyes = root.AddChild("FirstPersonCameraPoint", DriverEyes(info));
        eyes.LocalRotation = Rotations.FromEuler(2f, 0f, 0f);
        if (manager.NormalCarChassis is { } model) AddInterior(model, info);

        var follow = root.AddChild("SmoothFollow").Attach(new CameraFollow { target = root, distance = ChaseDistance, height = roof + ChaseRise, Enabled = false });

        var local = root.Attach(new Client_Vehicle_Local
        {
            Client_Manager = manager,
            CameraPoint = point,
            FirstPersonCameraPoint = eyes,
            CameraAnchor = anchor,
            Mouserotator = rotator,
            Smoothfollow = follow,
        });
        manager.Client_Local = local;
        return local;
    }

    /// <summary>A floor and a dashboard under the glass, so the driver's view looks over a cockpit rather than into the hollow body.</summary>
    private static void AddInterior(SceneNode model, CarBodyInfo info)
    {
        if (info.Cabin.Profile.Length < 3) return;
        float front = info.Cabin.Profile.Max(p => p[0]), rear = info.Cabin.Profile.Min(p => p[0]);
        float foot = info.Cabin.Profile.Min(p => p[1]);
        float width = 2f * ((info.Plan.Length == 0 ? 0.85f : info.Plan.Max(p => p[1])) - info.Cabin.Inset - 0.04f);
        var dark = Colors.Rgb(30, 31, 34, 255);
        model.AddChild("Floor", new Vector3(0f, (info.Sill + foot) / 2f, (front + rear) / 2f))
            .Attach(new ShapeView { Shape = ShapeKind.Box, Size = new Vector3(width, foot - info.Sill - 0.02f, front - rear), Color = dark, CastsShadow = false });
        model.AddChild("Dashboard", new Vector3(0f, foot + 0.02f, front - 0.25f))
            .Attach(new ShapeView { Shape = ShapeKind.Box, Size = new Vector3(width - 0.1f, 0.06f, 0.3f), Color = Colors.Rgb(22, 22, 24, 255), CastsShadow = false });
    }

    /// <summary>Smoke (damaged), fire (critical and wrecked) and the blast with its black smoke (wrecked), all hidden.</summary>
    public static SceneNode[] AddDamageEffects(SceneNode root, CarBodyInfo info)
    {
        var bonnet = new Vector3(0f, BodyTop(info) + 0.05f, info.Wheels.FrontZ);

        var smoke = Hidden(root.AddChild("DamageSmoke", bonnet));
        smoke.Attach(new ParticleEmitter { Color = new Vector4(0.72f, 0.72f, 0.7f, 0.6f), Rate = 16f, Lifetime = 1.8f, StartSize = 0.35f, EndSize = 1.9f, RiseSpeed = 1.4f }).Play();

        var fire = Hidden(root.AddChild("Fire", bonnet));
        fire.Attach(new ParticleEmitter { Color = new Vector4(1f, 0.5f, 0.08f, 0.9f), Rate = 45f, Lifetime = 0.7f, StartSize = 0.75f, EndSize = 0.15f, RiseSpeed = 2.4f, Spread = 0.4f, Drag = 0.2f }).Play();
        fire.AddChild("Core").Attach(new ParticleEmitter { Color = new Vector4(1f, 0.85f, 0.3f, 0.95f), Rate = 30f, Lifetime = 0.45f, StartSize = 0.45f, EndSize = 0.05f, RiseSpeed = 1.8f, Spread = 0.25f }).Play();
        fire.AddChild("Smoke", new Vector3(0f, 0.6f, 0f)).Attach(new ParticleEmitter { Color = new Vector4(0.1f, 0.1f, 0.1f, 0.7f), Rate = 18f, Lifetime = 2.2f, StartSize = 0.5f, EndSize = 2.2f, RiseSpeed = 1.8f }).Play();

        var blast = Hidden(root.AddChild("Explosion", new Vector3(0f, BodyTop(info), 0f)));
        blast.Attach(new ParticleEmitter { Color = new Vector4(0.06f, 0.06f, 0.06f, 0.75f), Rate = 12f, Lifetime = 3f, StartSize = 0.8f, EndSize = 3.2f, RiseSpeed = 2f, Spread = 0.8f }).Play();
        blast.Attach(new ExplosionBurst { Radius = 4.2f, Duration = 1.7f, SparkCount = 60, DebrisCount = 30, SmokeSeconds = 7f });
        blast.Attach(new ExplosionOnShow());
        return [smoke, fire, blast];
    }

    /// <summary>The headlamps' beam on the road ahead, shown and hidden with the lamps; null for a body without headlamps.</summary>
    public static LightView? AddHeadlightBeams(SceneNode[] headLights, CarBodyInfo info)
    {
        if (headLights.Length == 0) return null;
        var lamps = info.HeadLights.Where(p => p.Centre.Length >= 3).Select(p => new Vector3(p.Centre[0], p.Centre[1], p.Centre[2])).ToList();
        if (lamps.Count == 0) return null;
        // One light between the pair: half the cost of two, and the pool it casts is the pair's.
        var centre = lamps.Aggregate(Vector3.Zero, (sum, p) => sum + p with { X = 0f }) / lamps.Count;
        return AddBeam(headLights[0], centre);
    }

    /// <summary>
    /// The beam of a car whose lamps nobody switches (traffic, the levels' car): it burns only as
    /// the time of day's lamps do, at <paramref name="share"/> of a player's beam, and reaches
    /// less far with it (traffic's is dimmer, so another car's lights do not outshine the street
    /// lamps round the player).
    /// </summary>
    public static void AddAfterDarkBeam(SceneNode headLights, CarBodyInfo info, float share)
    {
        if (AddHeadlightBeams([headLights], info) is not { } beam) return;
        beam.AfterDarkOnly = true;
        beam.Color *= share;
        beam.Range *= float.Sqrt(share);
    }

    /// <summary>A headlamp beam from <paramref name="lamp"/> (the car's frame) on <paramref name="lamps"/>, lighting the road ahead.</summary>
    public static LightView AddBeam(SceneNode lamps, Vector3 lamp) =>
        lamps.AddChild("Beam", lamp + new Vector3(0f, 0f, 0.2f)).Attach(new LightView
        {
            Color = new Vector3(1f, 0.96f, 0.85f) * 4.2f, Range = 34f, ConeDegrees = 30f, Aim = Vector3.Normalize(new Vector3(0f, -0.09f, 1f)),
        });

    private static SceneNode Hidden(SceneNode node)
    {
        node.Shown = false;
        return node;
    }

    /// <summary>The roof: the top of the cabin, or of the body when it has none.</summary>
    private static float Top(CarBodyInfo info) =>
        float.Max(BodyTop(info), info.Cabin.Profile.Length == 0 ? 0f : info.Cabin.Profile.Max(p => p[1]));

    private static float BodyTop(CarBodyInfo info) => info.Profile.Length == 0 ? 0.9f : info.Profile.Max(p => p[1]);

    /// <summary>Left seat, behind the top of the windscreen and a hand's width under the roof.</summary>
    private static Vector3 DriverEyes(CarBodyInfo info)
    {
        float halfWidth = info.Plan.Length == 0 ? 0.85f : info.Plan.Max(p => p[1]);
        if (info.Cabin.Profile.Length < 3) return new Vector3(-0.4f * halfWidth, BodyTop(info) + 0.35f, 0f);
        float roof = Top(info);
        float screenTop = info.Cabin.Profile.Where(p => p[1] >= roof - 0.05f).Max(p => p[0]);
        return new Vector3(-0.4f * halfWidth, roof - 0.12f, screenTop - 0.25f);
    }
}
