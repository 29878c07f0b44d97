/*
 * Ties a road-facing id to a plan point; Position reads At[0] and At[1], so At needs two numbers.
 */
using System.Numerics;
using System.Text.Json.Serialization;

namespace Korvex.Drive.Data.Town;

/// <summary>A junction: where roads meet.</summary>
internal sealed record TownNodeInfo
{
    public string Id { get; init; } = "";

    public float[] At { get; init; } = [0f, 0f];

    [JsonIgnore]
    public Vector2 Position => new(At[0], At[1]);
}
