using System.Numerics;
using Korvex.Drive.Vehicle;
using Korvex.Drive.Vehicle.Looks;
using Korvex.Media.Rendering;
using Korvex.Runtime;
using Korvex.Runtime.Logging;
using Korvex.Runtime.Scene;
using Korvex.Drive.Data.Tuning;
using Korvex.Drive.Data.Looks;
using Korvex.Drive.Data;

namespace Korvex.Drive.Content.Templates;

/// <summary>
/// Dresses a single-player car in its generated body (content/data/bodies/sp/), with lit head
/// lights and brake and reverse lamps over the body's tail lights. Each body file is read once
/// per process, so every scene shares its meshes.
/// </summary>
internal static class SpCarLooks
{
    /// <summary>How far a car's root rests above the ground on its springs; the body's ground line sits this far below it.</summary>
    public const float RideHeight = 0.09f;

    private static readonly Vector4 BrakeRed = Colors.Rgb(255, 34, 28);
    private static readonly Vector4 ReverseWhite = Colors.Rgb(248, 248, 242);
    private static readonly Dictionary<string, CarBodyInfo?> Read = new();
    private static readonly Lock Gate = new();
    private static readonly float[] Both = [1f, -1f], One = [1f];

    public static string Folder => Path.Combine(CarBodyReader.Folder, "sp");

    /// <summary>The body named by <paramref name="car"/>, or null (logged) when its file is missing or broken.</summary>
    public static CarBodyInfo? Body(SpCarDefinition car, Logger log)
    {
        lock (Gate)
        {
            if (!Read.TryGetValue(car.Body, out var body))
            {
                body = car.Body.Length > 0 && car.Body.IndexOfAny(['/', '\\', '.']) < 0 ? CarBodyReader.Read(Path.Combine(Folder, car.Body + ".json"), log) : null;
                Read[car.Body] = body;
                if (body is not null) return body;
            }
            if (body is null) log.Error($"car \"{car.Name}\" has no usable body \"{car.Body}\" in {Folder}; it drives unseen");
            return body;
        }
    }

    /// <summary>
    /// A background load's work for a scene that shows the single-player cars (store, levels):
    /// each car's body read and its meshes built, one car a frame while the loading panel shows,
    /// so the switch itself builds nothing heavy and no click is lost in a long first frame.
    /// </summary>
    public static IEnumerable<bool> Warm(Engine engine)
    {
        for (int k = 0; k < GameData.SpCarCount; k++)
        {
            if (Body(GameData.SpCar(engine, k), engine.Log) is { } body) CarBodyMeshes.For(body);
            yield return true;
        }
    }

    /// <summary>
    /// Adds the body under <paramref name="root"/> (ground at <paramref name="ground"/> in the root's
    /// frame). Without a body only the lamps and empty wheel nodes are made, so the car still drives.
    /// </summary>
    public static SpCarLook Dress(SceneNode root, SpCarDefinition car, float ground, Logger log)
    {
        var look = root.AddChild("Look", new Vector3(0f, ground, 0f));
        if (Body(car, log) is not { } body)
            return new SpCarLook(Enumerable.Range(0, 4).Select(i => look.AddChild($"Wheel{i}Model")).ToArray(), [], []);

        var parts = CarBodyBuilder.Build(look, body);
        // Head and tail lamps burn after dark, the beam lighting the lot ahead.
        parts.HeadLights.Visible = true;
        parts.HeadLights.Node.Shown = false;
        root.Attach(new NightLamps { Lamps = [parts.HeadLights.Node] });
        PlayerVehicleRig.AddAfterDarkBeam(parts.HeadLights.Node, body, 1f);
        var brake = new List<ShapeView>();
        var reverse = new List<ShapeView>();
        foreach (var lamp in body.TailLights)
            foreach (float side in lamp.Mirror ? Both : One)
            {
                var centre = new Vector3(side * lamp.Centre[0], lamp.Centre[1], lamp.Centre[2]);
                var size = new Vector3(lamp.Size[0], lamp.Size[1], lamp.Size[2]);
                // A little larger than the lamp, so the lit box covers it whole.
                brake.Add(Lamp(parts.Model, "BrakeLight", centre, size + new Vector3(0.02f), BrakeRed));
                float inboard = -float.Sign(centre.X == 0f ? 1f : centre.X) * (size.X / 2f + 0.08f);
                reverse.Add(Lamp(parts.Model, "ReverseLight", centre + new Vector3(inboard, 0f, 0f), new Vector3(0.1f, float.Min(size.Y, 0.09f), size.Z + 0.02f), ReverseWhite));
            }
        return new SpCarLook(parts.Wheels, brake.ToArray(), reverse.ToArray());
    }

    private static ShapeView Lamp(SceneNode model, string name, Vector3 at, Vector3 size, Vector4 colour) =>
        // Their own light: a brake lamp over a burning tail lamp at night must be the brighter.
        model.AddChild(name, at).Attach(new ShapeView { Shape = ShapeKind.Box, Size = size, Color = colour, Surface = Surface.Glow, Visible = false, CastsShadow = false });
}
