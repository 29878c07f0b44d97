namespace Korvex.Drive.Traffic;

/// <summary>The legal moves between <see cref="TrafficDriverState"/>s.</summary>
internal static class TrafficDriverMoves
{
    public static bool IsLegal(TrafficDriverState from, TrafficDriverState to) => (from, to) switch
    {
        (TrafficDriverState.Lane, TrafficDriverState.HeldAtJunction or TrafficDriverState.InJunction or TrafficDriverState.Passing) => true,
        (TrafficDriverState.HeldAtJunction, TrafficDriverState.InJunction) => true,
        // Junctions close together: the next one's edge can come before the last one is left.
        (TrafficDriverState.InJunction, TrafficDriverState.LeavingJunction or TrafficDriverState.HeldAtJunction or TrafficDriverState.InJunction) => true,
        (TrafficDriverState.LeavingJunction, TrafficDriverState.JustLeft or TrafficDriverState.HeldAtJunction or TrafficDriverState.InJunction) => true,
        (TrafficDriverState.JustLeft, TrafficDriverState.Lane or TrafficDriverState.HeldAtJunction or TrafficDriverState.InJunction or TrafficDriverState.Passing) => true,
        (TrafficDriverState.Passing, TrafficDriverState.Lane or TrafficDriverState.HeldAtJunction or TrafficDriverState.InJunction) => true,
        _ => false,
    };

    /// <summary>The state after a move from <paramref name="from"/> to <paramref name="to"/>; an illegal move is a bug in the driver and throws.</summary>
    public static TrafficDriverState Move(TrafficDriverState from, TrafficDriverState to) =>
        IsLegal(from, to) ? to : throw new InvalidOperationException($"a traffic driver cannot go from {from} to {to}");
}
