using System.Text.Json.Nodes;

namespace Korvex.Drive.Tests.Lint;

/// <summary>Sets a value in a JSON tree by a path like "bay.length" or "obstacles[3].x".</summary>
internal static class JsonPaths
{
    /// <summary>False when the path runs through an array entry the tree does not have.</summary>
    public static bool TrySet(JsonNode root, string path, JsonNode value)
    {
        var steps = Steps(path);
        JsonNode node = root;
        for (int i = 0; i < steps.Count; i++)
        {
            bool last = i == steps.Count - 1;
            var (name, index) = steps[i];
            if (name is not null)
            {
                if (node is not JsonObject obj) return false;
                if (last) { obj[name] = value; return true; }
                if (obj[name] is not { } next)
                {
                    // A member the file leaves out (its default serves): give it, so its range is tried too.
                    if (steps[i + 1].Name is null) return false;
                    next = new JsonObject();
                    obj[name] = next;
                }
                node = next;
            }
            else
            {
                if (node is not JsonArray array || index >= array.Count) return false;
                if (last) { array[index] = value; return true; }
                node = array[index]!;
            }
        }
        return false;
    }

    private static List<(string? Name, int Index)> Steps(string path)
    {
        var steps = new List<(string?, int)>();
        foreach (var part in path.Split('.'))
        {
            int bracket = part.IndexOf('[');
            steps.Add((bracket < 0 ? part : part[..bracket], 0));
            while (bracket >= 0)
            {
                int close = part.IndexOf(']', bracket);
                steps.Add((null, int.Parse(part[(bracket + 1)..close], System.Globalization.CultureInfo.InvariantCulture)));
                bracket = part.IndexOf('[', close);
            }
        }
        return steps;
    }
}
