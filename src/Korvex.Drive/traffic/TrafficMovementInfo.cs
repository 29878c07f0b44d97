using System.Numerics;

namespace Korvex.Drive.Traffic;

/// <summary>
/// One way through a junction: the link from waypoint <paramref name="From"/> (the last one before
/// the junction) to <paramref name="To"/>, ending at <paramref name="Exit"/> on the road out; the
/// plan points it passes; and the other ways of the junction (indices) that cross or merge with it.
/// </summary>
internal sealed record TrafficMovementInfo(int From, int To, int Exit, List<Vector2> Path, List<int> Conflicts);
