namespace Korvex.Drive.Traffic;

/// <summary>
/// Where a traffic car is on its way round the town, beside the slow-down and stop flags of its
/// routines (<c>isSlowingDown</c>, <c>isBraking</c>), which keep their own meaning.
/// </summary>
/// <remarks>
/// Legal moves (<see cref="TrafficDriverMoves"/>): Lane → HeldAtJunction | InJunction;
/// HeldAtJunction → InJunction; InJunction → LeavingJunction | HeldAtJunction | InJunction;
/// LeavingJunction → JustLeft | HeldAtJunction | InJunction; JustLeft → Lane | HeldAtJunction |
/// InJunction | Passing; Lane → Passing; Passing → Lane | HeldAtJunction | InJunction (a pass that
/// reaches a junction ends there). Anything else is a bug in the driver and throws. A car taken off the road (removed,
/// or started again elsewhere) lets go of its claims and is back on Lane whatever its state.
/// </remarks>
public enum TrafficDriverState
{
    /// <summary>Following its lane, no junction claimed.</summary>
    Lane,

    /// <summary>Braked at the last waypoint before a junction until its way through is free.</summary>
    HeldAtJunction,

    /// <summary>Has its way through a junction and has not reached the way's first waypoint out.</summary>
    InJunction,

    /// <summary>Past the way's first waypoint out, still near enough to hold the junction.</summary>
    LeavingJunction,

    /// <summary>Out of the junction; still turning straight, it takes no notice of the cars queued at the junction's mouths.</summary>
    JustLeft,

    /// <summary>Going round something that stands in its lane (a parked player), in the other lane.</summary>
    Passing,
}
