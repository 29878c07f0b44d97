using System.Numerics;
using Korvex.Drive.Data.Town;

namespace Korvex.Drive.Traffic;

/// <summary>Whether a plan point lies on the town's asphalt; what the traffic soak checks its cars against.</summary>
internal static class TrafficRoadCheck
{
    /// <summary>Within half a road's width (and a kerb's slack) of a centre line, or on a junction's square.</summary>
    public static bool OnRoad(TownInfo town, Vector2 p)
    {
        float half = town.RoadWidth / 2f + 0.3f;
        foreach (var n in town.Nodes)
            if (float.Abs(p.X - n.Position.X) <= half && float.Abs(p.Y - n.Position.Y) <= half) return true;
        foreach (var road in town.Roads)
        {
            var line = town.CentreLine(road);
            for (int i = 1; i < line.Count; i++)
            {
                var a = line[i - 1];
                var ab = line[i] - a;
                float t = float.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
                if (Vector2.Distance(p, a + ab * t) <= half) return true;
            }
        }
        return false;
    }
}
