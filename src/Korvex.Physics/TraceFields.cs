using System.Numerics;
using System.Text.Json;
using Korvex.Runtime.Hosting;
using Korvex.Runtime.Maths;
using Korvex.Runtime.Scene;

namespace Korvex.Physics;

/// <summary>The fields every driven car's trace line shares, written the same way by each car's trace.</summary>
public static class TraceFields
{
    /// <summary>
    /// <c>t</c> (physics seconds), <c>pos</c> [x, y, z] and <c>yaw</c>: heading in degrees from +Z,
    /// positive toward +X (clockwise seen from above), −180 to 180.
    /// </summary>
    public static void WritePose(Utf8JsonWriter w, double time, SceneNode node)
    {
        w.WriteNumber("t", Math.Round(time, 4));
        TraceWriter.WriteVector(w, "pos", node.Position);
        // Adding zero turns a rounded −0 into 0.
        Vector3 forward = node.Forward;
        w.WriteNumber("yaw", Math.Round(float.Atan2(forward.X, forward.Z) * Rotations.RadToDeg, 3) + 0.0);
    }

    /// <summary><c>slip</c>: a [forward, sideways] pair per wheel, in the order given.</summary>
    public static void WriteSlips(Utf8JsonWriter w, IReadOnlyList<SuspensionWheel> wheels)
    {
        w.WriteStartArray("slip");
        for (int i = 0; i < wheels.Count; i++)
        {
            wheels[i].TryGetGround(out WheelGround g);
            w.WriteStartArray();
            w.WriteNumberValue(g.ForwardSlip);
            w.WriteNumberValue(g.SidewaysSlip);
            w.WriteEndArray();
        }
        w.WriteEndArray();
    }
}
