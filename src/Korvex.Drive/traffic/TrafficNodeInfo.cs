using System.Numerics;

namespace Korvex.Drive.Traffic;

/// <summary>A planned waypoint: where it is, whether cars stop there, and the indices of its successors.</summary>
internal sealed record TrafficNodeInfo(Vector3 Position, bool Stop, List<int> Next);
