using System.Numerics;
using Korvex.Media.Rendering;
using Korvex.Media.Rendering.Meshes;
using Korvex.Drive.Data.Town;
using Korvex.Drive.Data;

namespace Korvex.Drive.Content.Town;

/// <summary>A town building in a block's merged mesh: brick or rendered walls, a window per bay and floor, a door on each side, a parapet and roof plant.</summary>
internal static class BuildingShape
{
    public const float FloorHeight = 3.2f;
    private const float Bay = 3f;

    /// <summary>The building's height above its base.</summary>
    public static float Height(TownBuildingInfo b) => b.Floors * FloorHeight + 0.6f;

    public static void Add(MeshBuilder to, TownBuildingInfo b, float baseY)
    {
        var wall = HexColor.Or(b.Color, Colors.Grey);
        var glass = HexColor.Or(b.Glass, Colors.DarkGrey);
        Vector2 min = new(b.Min[0], b.Min[1]), max = new(b.Max[0], b.Max[1]);
        float top = baseY + Height(b);

        // Windows and doors first: the wall behind them then fails the depth test instead of being shaded.
        // Walls in the footprint's anticlockwise (x, z) order, as the extrusion makes them.
        Vector2 a = min, c = max, bl = new(max.X, min.Y), d = new(min.X, max.Y);
        foreach (var (from, to2) in new[] { (a, bl), (bl, c), (c, d), (d, a) })
        {
            Door(to, from, to2, baseY, wall);
            Windows(to, from, to2, baseY, b.Floors, glass);
        }

        // Brick or render, the same for a building every time the town is built.
        var surface = ((int)(min.X * 7f + min.Y * 13f) & 1) == 0 ? Surface.Brick : Surface.Render;
        to.Color = wall.On(surface);
        Extrusion.Box(to, new Vector3(min.X, baseY, min.Y), new Vector3(max.X, top, max.Y));
        to.Color = (wall * new Vector4(0.8f, 0.8f, 0.8f, 1f)).On(Surface.Concrete);
        Extrusion.Box(to, new Vector3(min.X - 0.15f, top, min.Y - 0.15f), new Vector3(max.X + 0.15f, top + 0.45f, max.Y + 0.15f));
        to.Color = Colors.Rgb(120, 122, 126).On(Surface.Concrete);
        var mid = (min + max) / 2f;
        Extrusion.Box(to, new Vector3(mid.X - 1.5f, top, mid.Y - 1f), new Vector3(mid.X + 1.5f, top + 1.6f, mid.Y + 1f));
    }

    /// <summary>A door in the middle bay of a wall, with a frame and a lit transom over it.</summary>
    private static void Door(MeshBuilder to, Vector2 from, Vector2 end, float baseY, Vector4 wall)
    {
        float length = Vector2.Distance(from, end);
        if (length < Bay) return;
        var along = (end - from) / length;
        var outward = new Vector2(along.Y, -along.X);
        float centre = (float.Floor(length / Bay / 2f) + 0.5f) * Bay + (length - (int)(length / Bay) * Bay) / 2f;
        void Panel(float s0, float s1, float y0, float y1, float lift)
        {
            var p0 = from + along * s0 + outward * lift;
            var p1 = from + along * s1 + outward * lift;
            to.Quad(new Vector3(p0.X, y0, p0.Y), new Vector3(p0.X, y1, p0.Y), new Vector3(p1.X, y1, p1.Y), new Vector3(p1.X, y0, p1.Y));
        }
        to.Color = (wall * new Vector4(0.55f, 0.55f, 0.55f, 1f)).On(Surface.Concrete);
        Panel(centre - 0.8f, centre + 0.8f, baseY, baseY + 2.65f, 0.05f);
        to.Color = Colors.Rgb(74, 52, 38).On(Surface.Plain);
        Panel(centre - 0.6f, centre + 0.6f, baseY, baseY + 2.2f, 0.06f);
        to.Color = Colors.Rgb(60, 70, 80).On(Surface.Glass);
        Panel(centre - 0.6f, centre + 0.6f, baseY + 2.28f, baseY + 2.55f, 0.06f);
    }

    private static void Windows(MeshBuilder to, Vector2 from, Vector2 end, float baseY, int floors, Vector4 glass)
    {
        float length = Vector2.Distance(from, end);
        int bays = (int)(length / Bay);
        if (bays < 1) return;
        var along = (end - from) / length;
        var outward = new Vector2(along.Y, -along.X);
        float margin = (length - bays * Bay) / 2f;
        for (int f = 0; f < floors; f++)
        {
            // The ground floor has wide shop windows, the floors above one window per bay.
            bool shop = f == 0 && floors >= 3;
            float y0 = baseY + f * FloorHeight + (shop ? 0.3f : 0.9f), y1 = baseY + f * FloorHeight + (shop ? 2.6f : 2.5f);
            to.Color = (shop ? glass * new Vector4(0.8f, 0.85f, 0.9f, 1f) : glass * ((f * 7 + bays) % 3 == 0 ? 1.25f : 1f)).On(Surface.Glass);
            for (int k = 0; k < bays; k++)
            {
                float s0 = margin + k * Bay + (shop ? 0.15f : 0.75f), s1 = margin + (k + 1) * Bay - (shop ? 0.15f : 0.75f);
                var p0 = from + along * s0 + outward * 0.03f;
                var p1 = from + along * s1 + outward * 0.03f;
                to.Quad(new Vector3(p0.X, y0, p0.Y), new Vector3(p0.X, y1, p0.Y), new Vector3(p1.X, y1, p1.Y), new Vector3(p1.X, y0, p1.Y));
            }
        }
    }
}
