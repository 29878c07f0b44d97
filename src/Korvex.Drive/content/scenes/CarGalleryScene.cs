/*
 * Builds a static showroom from the car body data: a floor, two rows of stands and one fixed
 * camera. Build reads the bodies and splits them by their Player flag, so each lands in exactly
 * one row. PlaceRow then lays a row out along X from the cars' own lengths and creates a disc, a
 * turning stand with the body, and a label for each. The mesh helpers return plain geometry and
 * keep no state.
 */
using System.Numerics;
using Korvex.Drive.Vehicle.Looks;
using Korvex.Media.Audio;
using Korvex.Media.Rendering;
using Korvex.Media.Rendering.Meshes;
using Korvex.Media.Ui;
using Korvex.Runtime;
using Korvex.Runtime.Maths;
using Korvex.Drive.Data.Looks;
using Korvex.Drive.Game;

namespace Korvex.Drive.Content.Scenes;

/// <summary>A development scene: every car body on its own turntable in a row, named.</summary>
internal static class CarGalleryScene
{
    public const string Name = "CarGallery";

    public static void Build(Engine engine)
    {
        var bodies = CarBodyReader.ReadAll(CarBodyReader.Folder, engine.Log);
        engine.Create("Floor").Attach(new MeshView { Mesh = Floor(), CastsShadow = false });
        // Player cars in the front row, traffic behind; each stand sized to its car.
        PlaceRow(engine, bodies.Where(b => b.Player).ToList(), -3.5f);
        PlaceRow(engine, bodies.Where(b => !b.Player).ToList(), 5.5f);

        // CameraFacingBillBoard looks this node up by the name "SceneCamera"; under another name
        // it finds no camera and leaves its plate unturned.
        var camera = engine.Create("SceneCamera", new Vector3(0f, 7f, -17f));
        camera.Tag = CameraView.MainCameraTag;
        camera.Attach(new CameraView { FieldOfView = 55f });
        camera.Attach(new AudioListener());
        camera.LookAt(new Vector3(0f, 0.6f, 1.5f));
    }

    private static void PlaceRow(Engine engine, List<CarBodyInfo> row, float z)
    {
        // Half the car's length plus a 0.4 m rim.
        var radii = row.Select(b => Reach(b) + 0.4f).ToArray();
        float width = radii.Sum() * 2f + (row.Count - 1) * 0.8f;
        // Centres the row on X = 0, with 0.8 m between discs. Radii 2.5 and 2.9 give a width of
        // 11.6, so x starts at -5.8, the centres fall at -3.3 and 2.9, and the last disc ends at
        // 5.8.
        float x = -width / 2f;
        for (int i = 0; i < row.Count; i++)
        {
            x += radii[i];
            var at = new Vector3(x, 0f, z);
            x += radii[i] + 0.8f;
            engine.Create("Turntable", at + new Vector3(0f, 0.01f, 0f)).Attach(new MeshView { Mesh = Disc(radii[i]), CastsShadow = false });
            var stand = engine.Create(row[i].Name, at + new Vector3(0f, 0.08f, 0f));
            // The angle is in radians: each car starts about 34 degrees further round than the one
            // before, and the equal turning speed keeps that offset.
            stand.LocalRotation = Quaternion.CreateFromAxisAngle(Axes.Up, 2.4f + i * 0.6f);
            stand.Attach(new Turntable { DegreesPerSecond = 12f });
            CarBodyBuilder.Build(stand, row[i]);
            // Profile points are (along the car, height), so this is the highest point of body or
            // cabin, and the label clears it by 0.8 m.
            float top = row[i].Profile.Concat(row[i].Cabin.Profile).Max(p => p[1]);
            engine.Create("Label", at + new Vector3(0f, top + 0.8f, 0f)).Attach(new WorldLabel { Text = row[i].Label, Height = 0.4f, Color = Colors.White });
        }
    }

    /// <summary>Half the car's length: how far it reaches from the turntable's centre.</summary>
    private static float Reach(CarBodyInfo body) => body.Profile.Max(p => float.Abs(p[0]));

    private static MeshData Floor()
    {
        var floor = new MeshBuilder { Color = Colors.Rgb(150, 150, 146) };
        Extrusion.Box(floor, new Vector3(-16f, 0f, -9f), new Vector3(16f, 0.01f, 11f));
        return floor.Build();
    }

    private static MeshData Disc(float radius)
    {
        // The outline runs along X; the quarter turn about Z maps +X to +Y, so the disc lies flat
        // with its bevelled edge on top.
        var disc = new MeshBuilder { Color = Colors.Rgb(70, 72, 78), Transform = Matrix4x4.CreateRotationZ(float.Pi / 2f) };
        Revolve.Add(disc, new Vector2[] { new(0f, radius), new(0.06f, radius), new(0.08f, radius - 0.08f), new(0.08f, 0f) }, 48);
        return disc.Build();
    }
}
