using System.Numerics;
using System.Runtime.CompilerServices;
using Korvex.Media.Rendering;
using Korvex.Media.Rendering.Meshes;
using Korvex.Drive.Data.Looks;
using Korvex.Drive.Data;

namespace Korvex.Drive.Vehicle.Looks;

/// <summary>
/// The meshes of one body description, built once and shared by every car that wears it, so a
/// street full of one model uploads it to the GPU once.
/// </summary>
internal sealed class CarBodyMeshes
{
    private static readonly ConditionalWeakTable<CarBodyInfo, CarBodyMeshes> Built = new();

    public required MeshData Body { get; init; }
    public required MeshData Glass { get; init; }
    public required MeshData Bumpers { get; init; }
    public required MeshData HeadLamps { get; init; }
    /// <summary>The lit lamps switched with the lights: headlamps and tail lamps.</summary>
    public required MeshData HeadLights { get; init; }
    public required MeshData TailLamps { get; init; }
    public required MeshData BrakeLights { get; init; }
    public required MeshData Wheel { get; init; }

    /// <summary>
    /// Every part that never changes (body, glass, bumpers, unlit lamps) in one mesh, so a car
    /// costs the renderer one copy of it instead of five.
    /// </summary>
    public required MeshData Shell { get; init; }

    public static CarBodyMeshes For(CarBodyInfo info) => Built.GetValue(info, Build);

    private static CarBodyMeshes Build(CarBodyInfo info)
    {
        var paint = HexColor.Or(info.Paint, Colors.Red);
        var trim = HexColor.Or(info.Trim, Colors.DarkGrey);
        var glass = HexColor.Or(info.Glass, Colors.Rgb(28, 38, 51));
        var plan = Points(info.Plan);
        var w = info.Wheels;

        var body = new MeshBuilder { Color = paint };
        Loft.Add(body, Outline(info), plan, info.Bevel);
        var cabin = Points(info.Cabin.Profile);
        var cabinPlan = plan.Select(p => new Vector2(p.X, p.Y - info.Cabin.Inset)).ToArray();
        if (cabin.Length >= 3)
        {
            float top = cabin.Max(p => p.Y), foot = cabin.Min(p => p.Y);
            var roofLine = cabin.Where(p => p.Y >= top - 0.02f).Select(p => p.X).ToArray();
            float zFront = roofLine.Max() + 0.02f, zRear = roofLine.Min() - 0.02f, t = info.Cabin.RoofThickness;
            var roofPlan = cabinPlan.Select(p => new Vector2(p.X, p.Y - info.Cabin.TopInset + 0.015f)).ToArray();
            Loft.Add(body, new Vector2[] { new(zRear, top - 0.01f), new(zFront, top - 0.01f), new(zFront - t, top + t), new(zRear + t, top + t) }, roofPlan, t * 0.6f);
            // A pillar spans the glass's full height so its sides follow the glass's lean.
            var pillarPlan = cabinPlan.Select(p => new Vector2(p.X, p.Y + 0.012f)).ToArray();
            foreach (float z in info.Cabin.Pillars)
                Loft.Add(body, new Vector2[] { new(z - 0.06f, foot), new(z + 0.06f, foot), new(z + 0.06f, top), new(z - 0.06f, top) }, pillarPlan, 0.01f, info.Cabin.TopInset);
        }
        Panels(body, info.Extras, paint);

        var glassBuilder = new MeshBuilder { Color = glass };
        if (cabin.Length >= 3) Loft.Add(glassBuilder, cabin, cabinPlan, 0.05f, info.Cabin.TopInset);

        var bumpers = new MeshBuilder();
        Panels(bumpers, info.Bumpers, trim);

        var parts = new
        {
            Body = body.Build(),
            Glass = glassBuilder.Build(),
            Bumpers = bumpers.Build(),
            HeadLamps = Lamps(info.HeadLights, HexColor.Or(info.HeadLens, Colors.Rgb(215, 220, 225)), 0f),
            TailLamps = Lamps(info.TailLights, HexColor.Or(info.TailLens, Colors.Rgb(110, 14, 14)), 0f),
        };
        // Lit lamps give their own light, so they read at night; the tail lamps burn with the
        // headlamps, a little less proud than the brake lights that cover them.
        var lit = new MeshBuilder();
        lit.Append(Lamps(info.HeadLights, Colors.Rgb(255, 250, 215).On(Surface.Glow), 0.012f), Matrix4x4.Identity, Vector4.One);
        lit.Append(Lamps(info.TailLights, Colors.Rgb(170, 22, 18).On(Surface.Glow), 0.006f), Matrix4x4.Identity, Vector4.One);
        var shell = new MeshBuilder();
        foreach (var part in new[] { parts.Body, parts.Glass, parts.Bumpers, parts.HeadLamps, parts.TailLamps })
            shell.Append(part, Matrix4x4.Identity, Vector4.One);
        return new CarBodyMeshes
        {
            Body = parts.Body,
            Glass = parts.Glass,
            Bumpers = parts.Bumpers,
            HeadLamps = parts.HeadLamps,
            HeadLights = lit.Build(),
            TailLamps = parts.TailLamps,
            BrakeLights = Lamps(info.TailLights, Colors.Rgb(255, 35, 30).On(Surface.Glow), 0.012f),
            Wheel = WheelShape.Build(w.Radius, w.Width, w.Spokes, w.RimShare, HexColor.Or(w.TyreColor, Colors.Black), HexColor.Or(w.RimColor, Colors.Grey)),
            Shell = shell.Build(),
        };
    }

    /// <summary>The given upper line closed by an underside at sill height with an arch over each axle.</summary>
    private static List<Vector2> Outline(CarBodyInfo info)
    {
        var outline = Points(info.Profile).ToList();
        if (outline.Count < 2) return outline;
        var w = info.Wheels;
        float arch = w.Radius + 0.06f, sill = info.Sill;
        float zRear = outline[^1].X, zFront = outline[0].X;
        // From the rear bottom forwards; the outline then closes on the front bottom.
        foreach (float zc in new[] { float.Min(w.RearZ, w.FrontZ), float.Max(w.RearZ, w.FrontZ) })
        {
            float dy = sill - w.Radius;
            if (float.Abs(dy) >= arch) continue;
            float dz = float.Sqrt(arch * arch - dy * dy);
            if (zc - dz <= zRear || zc + dz >= zFront) continue;
            // Over the top: from the rear foot of the arch, angles falling to its front foot.
            float a0 = float.Atan2(dy, -dz), a1 = float.Atan2(dy, dz);
            if (a1 > a0) a1 -= float.Tau;
            const int steps = 9;
            for (int i = 0; i <= steps; i++)
            {
                float a = a0 + (a1 - a0) * i / steps;
                outline.Add(new Vector2(zc + arch * float.Cos(a), w.Radius + arch * float.Sin(a)));
            }
        }
        return outline;
    }

    private static void Panels(MeshBuilder to, PanelInfo[] panels, Vector4 usual)
    {
        foreach (var p in panels)
        {
            to.Color = HexColor.Or(p.Color, usual);
            var centre = Vector(p.Centre);
            var size = Vector(p.Size);
            Loft.Box(to, centre, size, p.Bevel);
            if (p.Mirror) Loft.Box(to, centre with { X = -centre.X }, size, p.Bevel);
        }
    }

    /// <summary>Both sides' lamps in one mesh; <paramref name="proud"/> lifts a lit lamp just clear of its lens.</summary>
    private static MeshData Lamps(PanelInfo[] lamps, Vector4 color, float proud)
    {
        var to = new MeshBuilder();
        var grown = lamps.Select(l => l with { Size = [l.Size[0] + proud, l.Size[1] + proud, l.Size[2] + proud], Color = "" }).ToArray();
        Panels(to, grown, color);
        return to.Build();
    }

    private static Vector2[] Points(float[][] points) => points.Select(p => new Vector2(p[0], p[1])).ToArray();

    private static Vector3 Vector(float[] v) => new(v[0], v[1], v[2]);
}
