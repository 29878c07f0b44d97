using System.Numerics;

namespace Korvex.Drive.Traffic;

/// <summary>A planned junction of three or more roads: its centre and the ways through it.</summary>
internal sealed record TrafficJunctionInfo(string Id, Vector3 Centre, List<TrafficMovementInfo> Movements);
