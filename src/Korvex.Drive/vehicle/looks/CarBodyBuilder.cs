using System.Numerics;
using Korvex.Media.Rendering.Meshes;
using Korvex.Runtime.Scene;
using Korvex.Runtime.Maths;
using Korvex.Drive.Data.Looks;

namespace Korvex.Drive.Vehicle.Looks;

/// <summary>Dresses a car node in a body description: one mesh view for the fixed shell, one per switched lamp, one node per wheel.</summary>
internal static class CarBodyBuilder
{
    private static readonly string[] WheelNames = { "WheelFLModel", "WheelFRModel", "WheelRLModel", "WheelRRModel" };

    /// <summary>
    /// Adds a "Model" child to <paramref name="parent"/> with the body's parts, and the four
    /// wheel model nodes beside it (children of <paramref name="parent"/>, at the wheel centres,
    /// so the drive model can pose them).
    /// </summary>
    public static CarBodyParts Build(SceneNode parent, CarBodyInfo info)
    {
        var meshes = CarBodyMeshes.For(info);
        var model = parent.AddChild("Model");
        var body = Part(model, "Body", meshes.Shell, true);
        var headLights = Part(model, "HeadLights", meshes.HeadLights, false);
        var brakeLights = Part(model, "BrakeLights", meshes.BrakeLights, false);
        headLights.Visible = false;
        brakeLights.Visible = false;

        var w = info.Wheels;
        var positions = new[]
        {
            new Vector3(-w.HalfTrack, w.Radius, w.FrontZ), new Vector3(w.HalfTrack, w.Radius, w.FrontZ),
            new Vector3(-w.HalfTrack, w.Radius, w.RearZ), new Vector3(w.HalfTrack, w.Radius, w.RearZ),
        };
        var wheels = new SceneNode[4];
        for (int i = 0; i < 4; i++)
        {
            var node = parent.AddChild(WheelNames[i], positions[i]);
            var shape = node.AddChild("Wheel");
            // The mesh's outer face is +X: the left wheels turn round to show theirs.
            if (positions[i].X < 0f) shape.LocalRotation = Quaternion.CreateFromAxisAngle(Axes.Up, float.Pi);
            shape.Attach(new MeshView { Mesh = meshes.Wheel });
            wheels[i] = node;
        }
        return new CarBodyParts(model, body, headLights, brakeLights, wheels, positions, w.Radius);
    }

    private static MeshView Part(SceneNode model, string name, MeshData mesh, bool castsShadow) =>
        model.AddChild(name).Attach(new MeshView { Mesh = mesh, CastsShadow = castsShadow });
}
