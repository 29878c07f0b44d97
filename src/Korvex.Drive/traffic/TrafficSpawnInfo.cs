using System.Numerics;

namespace Korvex.Drive.Traffic;

/// <summary>A planned spawn point: a pose on a lane (heading in degrees, 0 along +z, 90 along +x) and the index of its first waypoint.</summary>
internal sealed record TrafficSpawnInfo(Vector3 Position, float Heading, int First);
