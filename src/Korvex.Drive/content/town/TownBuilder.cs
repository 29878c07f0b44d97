using System.Numerics;
using Korvex.Media.Rendering;
using Korvex.Media.Rendering.Meshes;
using Korvex.Net;
using Korvex.Physics;
using Korvex.Runtime;
using Korvex.Runtime.Maths;
using Korvex.Runtime.Scene;
using Korvex.Drive.Data.Town;
using Korvex.Drive.Data;

namespace Korvex.Drive.Content.Town;

/// <summary>
/// Spawns a town: ground, one merged mesh for the roads, one per block (pavement, buildings,
/// lamps and trees on it) and one for whatever stands outside the blocks, static colliders for
/// everything solid, and a start-position node per start.
/// </summary>
internal static class TownBuilder
{
    // Under the ground shadows (drawn at 2 cm), far enough apart for the depth buffer at fog distance.
    private const float RoadY = 0.01f, PaintY = 0.017f, StartY = 0.2f;

    private static readonly Vector4 Asphalt = Colors.Rgb(58, 59, 63);
    private static readonly Vector4 LinePaint = Colors.Rgb(230, 228, 215);
    private static readonly Vector4 Pavement = Colors.Rgb(168, 166, 158);
    private static readonly Vector4 Grass = Colors.Rgb(86, 140, 62);

    /// <summary>Adds the town under a root node "Town"; returns the start-position nodes in file order.</summary>
    public static List<SceneNode> Build(Engine engine, TownInfo town)
    {
        var root = engine.Create("Town");
        root.AddChild("Ground").Attach(ColliderMesh.FlatGround(town.GroundSize));
        root.AddChild("Roads").Attach(new MeshView { Mesh = Roads(town), CastsShadow = false });

        var outlines = town.Blocks.Select(b => b.Outline.Select(p => new Vector2(p[0], p[1])).ToArray()).ToArray();
        var builders = outlines.Select(_ => new MeshBuilder()).ToArray();
        var outskirts = new MeshBuilder();
        MeshBuilder At(Vector2 p, out float baseY)
        {
            for (int i = 0; i < outlines.Length; i++)
                if (Inside(outlines[i], p)) { baseY = town.KerbHeight; return builders[i]; }
            baseY = 0f;
            return outskirts;
        }

        var blocks = new SceneNode[outlines.Length];
        for (int i = 0; i < outlines.Length; i++)
        {
            blocks[i] = root.AddChild("Block");
            Pavements(builders[i], outlines[i], town.Blocks[i].Park, town.KerbHeight);
            blocks[i].Attach(Kerb(outlines[i], town.KerbHeight));
        }
        foreach (var b in town.Buildings)
        {
            var min = new Vector2(b.Min[0], b.Min[1]);
            var max = new Vector2(b.Max[0], b.Max[1]);
            var to = At((min + max) / 2f, out float baseY);
            BuildingShape.Add(to, b, baseY);
            float h = BuildingShape.Height(b);
            var centre = (min + max) / 2f;
            root.AddChild("Building", new Vector3(centre.X, baseY + h / 2f, centre.Y)).Attach(new ColliderBox { Size = new Vector3(max.X - min.X, h, max.Y - min.Y) });
        }
        foreach (var t in town.Trees)
        {
            var p = new Vector2(t[0], t[1]);
            var to = At(p, out float baseY);
            var foot = new Vector3(p.X, baseY, p.Y);
            float scale = TreeScale(p);
            Props.Tree(to, foot, scale);
            root.AddChild("Tree", new Vector3(p.X, baseY + 1.5f, p.Y)).Attach(new ColliderBox { Size = new Vector3(0.45f, 3f, 0.45f) });
            // Cars drive under the crown; only the camera keeps out of it.
            var (centre, radius) = Props.Crown(foot, scale);
            var crown = root.AddChild("Crown", centre);
            crown.Layer = Layers.SightOnly;
            crown.Attach(new ColliderSphere { Radius = radius });
        }
        foreach (var l in town.Lamps)
        {
            var p = new Vector2(l[0], l[1]);
            var to = At(p, out float baseY);
            var road = NearestRoad(town, p);
            Props.Lamp(to, new Vector3(p.X, baseY, p.Y), road);
            root.AddChild("Lamp", new Vector3(p.X, baseY + 2.5f, p.Y)).Attach(new ColliderBox { Size = new Vector3(0.2f, 5f, 0.2f) });
            // A pool of warm light under the lamp after dark.
            root.AddChild("LampLight", Props.LampHead(new Vector3(p.X, baseY, p.Y), road)).Attach(new LightView
            {
                AfterDarkOnly = true, Color = new Vector3(1f, 0.8f, 0.52f) * 1.7f, Range = 14f, ConeDegrees = 58f, Aim = -Axes.Up,
            });
        }

        foreach (var w in town.Walls) Wall(root, outskirts, w);

        for (int i = 0; i < builders.Length; i++) blocks[i].Attach(new MeshView { Mesh = builders[i].Build(), CastsShadow = false });
        root.AddChild("Outskirts").Attach(new MeshView { Mesh = outskirts.Build(), CastsShadow = false });

        var starts = new List<SceneNode>();
        foreach (var s in town.Starts)
        {
            var node = root.AddChild("StartPosition", new Vector3(s.At[0], StartY, s.At[1]));
            node.LocalRotation = Quaternion.CreateFromAxisAngle(Axes.Up, s.Heading * Rotations.DegToRad);
            node.Attach(new NetStartPoint());
            starts.Add(node);
        }
        return starts;
    }

    /// <summary>A fast car covers more than a wall's thickness in a physics substep: the collider reaches this far out behind it.</summary>
    public const float WallColliderDepth = 3f;

    /// <summary>
    /// A wall: one slab and coping per segment of its line, lapped at the corners, and a box collider
    /// per segment whose inner face is the wall's and which reaches <see cref="WallColliderDepth"/>
    /// out (away from the middle of a closed line).
    /// </summary>
    private static void Wall(SceneNode root, MeshBuilder to, TownWallInfo wall)
    {
        var points = wall.Line.Select(p => new Vector2(p[0], p[1])).ToList();
        var middle = points.Aggregate(Vector2.Zero, (s, p) => s + p) / points.Count;
        int segments = wall.Closed ? points.Count : points.Count - 1;
        var colour = HexColor.Or(wall.Color, Colors.Grey);
        float half = wall.Thickness / 2f;
        for (int i = 0; i < segments; i++)
        {
            Vector2 a = points[i], b = points[(i + 1) % points.Count];
            float length = Vector2.Distance(a, b);
            if (length < 1e-3f) continue;
            var along = (b - a) / length;
            var across = new Vector2(along.Y, -along.X);
            if (wall.Closed && Vector2.Dot(across, (a + b) / 2f - middle) < 0f) across = -across; // outward
            Vector2 from = a - along * half, end = b + along * half;
            to.Color = colour.On(Surface.Brick);
            Extrusion.Add(to, new[] { from - across * half, end - across * half, end + across * half, from + across * half }, 0f, wall.Height);
            to.Color = (colour * new Vector4(0.78f, 0.78f, 0.78f, 1f)).On(Surface.Concrete);
            float lip = half + 0.08f;
            Extrusion.Add(to, new[] { from - across * lip, end - across * lip, end + across * lip, from + across * lip }, wall.Height, wall.Height + 0.18f);

            float depth = float.Max(wall.Thickness, WallColliderDepth);
            var centre = (a + b) / 2f + across * (depth / 2f - half);
            var node = root.AddChild("Wall", new Vector3(centre.X, wall.Height / 2f, centre.Y));
            node.LocalRotation = Quaternion.CreateFromAxisAngle(Axes.Up, float.Atan2(along.X, along.Y));
            node.Attach(new ColliderBox { Size = new Vector3(depth, wall.Height, length + wall.Thickness) });
        }
    }

    /// <summary>Asphalt strips along every centre line, a square at every junction, dashes down the middle.</summary>
    public static MeshData Roads(TownInfo town)
    {
        var to = new MeshBuilder();
        float half = town.RoadWidth / 2f;
        foreach (var road in town.Roads)
        {
            var line = Trim(town.CentreLine(road), half);
            if (line.Count < 2) continue;
            to.Color = Asphalt.On(Surface.Asphalt);
            Strip(to, line, half, RoadY);
            to.Color = LinePaint;
            Dashes(to, line, 0.15f, 3f, 3f);
        }
        to.Color = Asphalt.On(Surface.Asphalt);
        foreach (var n in town.Nodes)
            Extrusion.Patch(to, n.Position - new Vector2(half), n.Position + new Vector2(half), RoadY);
        return to.Build();
    }

    private static void Pavements(MeshBuilder to, Vector2[] outline, bool park, float kerb)
    {
        to.Color = Pavement.On(Surface.Slabs);
        Extrusion.Add(to, outline, 0f, kerb);
        if (!park) return;
        // A lawn inside a pavement ring, and a pond in the middle.
        var centre = outline.Aggregate(Vector2.Zero, (s, p) => s + p) / outline.Length;
        var lawn = outline.Select(p => centre + (p - centre) * 0.86f).ToArray();
        to.Color = Grass.On(Surface.Grass);
        Extrusion.Add(to, lawn, kerb, kerb + 0.03f);
        to.Color = (Pavement * new Vector4(0.9f, 0.9f, 0.9f, 1f)).On(Surface.Concrete);
        var saved = to.Transform;
        to.Transform = Matrix4x4.CreateRotationZ(float.Pi / 2f) * Matrix4x4.CreateTranslation(centre.X, kerb, centre.Y);
        Revolve.Add(to, new Vector2[] { new(0f, 5f), new(0.5f, 5f), new(0.5f, 4.6f), new(0.25f, 4.5f), new(0.25f, 0f) }, 28);
        to.Transform = saved;
        to.Color = Colors.Rgb(70, 110, 140);
        Extrusion.Add(to, Enumerable.Range(0, 28).Select(k => centre + new Vector2(float.Cos(k * float.Tau / 28), float.Sin(k * float.Tau / 28)) * 4.5f).ToArray(), kerb, kerb + 0.35f);
    }

    /// <summary>The pavement's top for the wheels: only the top faces, facing up.</summary>
    private static ColliderMesh Kerb(Vector2[] outline, float kerb)
    {
        var ring = Polygon2.Anticlockwise(outline);
        var tris = Polygon2.Triangulate(ring);
        // Vertices come from the reordered ring, not the outline, because the triangle indices
        // refer to the ring.
        var vertices = ring.Select(p => new Vector3(p.X, kerb, p.Y)).ToArray();
        var indices = new int[tris.Count];
        for (int k = 0; k < tris.Count; k += 3)
        {
            // Swapping the last two corners, (0, 1, 2) to (0, 2, 1), reverses the winding so that
            // the faces look up.
            indices[k] = tris[k];
            indices[k + 1] = tris[k + 2];
            indices[k + 2] = tris[k + 1];
        }
        return new ColliderMesh(vertices, indices);
    }

    /// <summary>The line shortened by <paramref name="cut"/> at both ends, where the junction squares take over.</summary>
    private static List<Vector2> Trim(List<Vector2> line, float cut)
    {
        if (line.Count < 2) return line;
        // Works on a copy, so the caller's list is unchanged. The end segments must be longer than
        // the cut: a line from 0 to 100 cut by 5 runs from 5 to 95.
        var result = new List<Vector2>(line);
        result[0] += Vector2.Normalize(result[1] - result[0]) * cut;
        result[^1] += Vector2.Normalize(result[^2] - result[^1]) * cut;
        return result;
    }

    private static void Strip(MeshBuilder to, List<Vector2> line, float half, float y)
    {
        for (int i = 0; i + 1 < line.Count; i++)
        {
            Vector2 a = line[i], b = line[i + 1];
            // Both quads at a bend ask Side for the same point, so they share that edge and leave
            // no gap.
            Vector2 sa = Side(line, i) * half, sb = Side(line, i + 1) * half;
            to.Quad(new Vector3(a.X + sa.X, y, a.Y + sa.Y), new Vector3(a.X - sa.X, y, a.Y - sa.Y), new Vector3(b.X - sb.X, y, b.Y - sb.Y), new Vector3(b.X + sb.X, y, b.Y + sb.Y));
        }
    }

    /// <summary>Unit vector to the right of travel at point i, averaged over its two segments (a mitre).</summary>
    private static Vector2 Side(List<Vector2> line, int i)
    {
        // At either end the missing segment counts as zero, so the direction comes from the one
        // that exists.
        var before = i > 0 ? Vector2.Normalize(line[i] - line[i - 1]) : Vector2.Zero;
        var after = i + 1 < line.Count ? Vector2.Normalize(line[i + 1] - line[i]) : Vector2.Zero;
        var dir = Vector2.Normalize(before + after);
        var segment = after == Vector2.Zero ? before : after;
        // For a right-angle bend the dot product below is 0.707, so the result is 1.414 long and a
        // 5 m half width reaches 7.07 m. The floor of 0.5 caps the stretch at double on sharper
        // bends.
        var right = new Vector2(dir.Y, -dir.X);
        // Longer at a bend, so the strip keeps its width on both segments.
        return right / float.Max(0.5f, Vector2.Dot(right, new Vector2(segment.Y, -segment.X)));
    }

    private static void Dashes(MeshBuilder to, List<Vector2> line, float width, float dash, float gap)
    {
        // Distance into the current segment at which the next dash starts; the line opens with a
        // gap.
        float phase = gap;
        for (int i = 0; i + 1 < line.Count; i++)
        {
            Vector2 a = line[i], b = line[i + 1];
            float length = Vector2.Distance(a, b);
            var along = (b - a) / length;
            var side = new Vector2(along.Y, -along.X) * (width / 2f);
            for (float s = phase; s < length; s += dash + gap)
            {
                float e = float.Min(length, s + dash);
                Vector2 p = a + along * s, q = a + along * e;
                to.Quad(new Vector3(p.X + side.X, PaintY, p.Y + side.Y), new Vector3(p.X - side.X, PaintY, p.Y - side.Y), new Vector3(q.X - side.X, PaintY, q.Y - side.Y), new Vector3(q.X + side.X, PaintY, q.Y + side.Y));
                // Carries the rhythm over a bend: on a 10 m segment dashes run 3 to 6 and 9 to 10,
                // and the next one starts 9 + 6 - 10 = 5 m into the following segment.
                phase = s + dash + gap - length;
            }
            if (phase < 0f) phase = 0f;
        }
    }

    /// <summary>Direction from a point to the nearest road centre line, for turning lamp arms over the road.</summary>
    private static Vector2 NearestRoad(TownInfo town, Vector2 p)
    {
        // With no road at all this stays the best point, and the result is +x.
        Vector2 best = p + new Vector2(1f, 0f);
        float bestDistance = float.MaxValue;
        foreach (var road in town.Roads)
        {
            var line = town.CentreLine(road);
            for (int i = 0; i + 1 < line.Count; i++)
            {
                var q = Closest(line[i], line[i + 1], p);
                float d = Vector2.DistanceSquared(p, q);
                if (d < bestDistance) { bestDistance = d; best = q; }
            }
        }
        var dir = best - p;
        // A point lying on the centre line has no direction to normalise, so it also gets +x.
        return dir.LengthSquared() > 1e-6f ? Vector2.Normalize(dir) : new Vector2(1f, 0f);
    }

    private static Vector2 Closest(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        // Clamping keeps the result on the segment: from (0, 0) to (10, 0), the point (12, 3)
        // gives t = 1.2, cut to 1, so (10, 0). A segment of almost no length returns its start and
        // avoids dividing by zero.
        float t = ab.LengthSquared() > 1e-9f ? float.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return a + ab * t;
    }

    /// <summary>Even-odd test: is the point inside the outline?</summary>
    public static bool Inside(IReadOnlyList<Vector2> outline, Vector2 p)
    {
        bool inside = false;
        // j trails i and starts at the last point, so the closing edge is tested too. An empty
        // outline gives false.
        for (int i = 0, j = outline.Count - 1; i < outline.Count; j = i++)
        {
            Vector2 a = outline[i], b = outline[j];
            // Counts the edges crossed on the way towards +X. Taking one end as strict and the
            // other not counts a corner shared by two edges once, and skips level edges that would
            // divide by zero.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    /// <summary>How big the tree standing at <paramref name="p"/> is drawn (1 is the plain tree).</summary>
    internal static float TreeScale(Vector2 p) => 0.8f + 0.4f * Hash(p);

    /// <summary>
    /// Repeatable value from 0 up to but not including 1, made from the position alone with no
    /// random state.
    /// </summary>
    private static float Hash(Vector2 p) => float.Abs(float.Sin(p.X * 12.9898f + p.Y * 78.233f) * 43758.547f) % 1f;
}
