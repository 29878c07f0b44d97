namespace Korvex.Net;

/// <summary>
/// Objects the server destroyed a moment ago, each with the connection that owned it. Commands that
/// connection sent before it heard of the destroy are still on their way (a respawn always leaves a
/// few), so they are expected rather than refused with a warning. Kept by time and capped by count,
/// so a server that destroys much holds little.
/// </summary>
internal sealed class RecentlyDestroyed
{
    /// <summary>Long enough for a round trip on a slow link with a resend or two.</summary>
    public const double KeepSeconds = 2.0;

    public const int MostKept = 256;

    private readonly Queue<(uint NetId, NetConnection Owner, double At)> _gone = new();

    public int Count => _gone.Count;

    public void Add(uint netId, NetConnection owner, double now)
    {
        Forget(now);
        if (_gone.Count >= MostKept) _gone.Dequeue();
        _gone.Enqueue((netId, owner, now));
    }

    /// <summary>Whether <paramref name="from"/> owned network object <paramref name="netId"/> when it was destroyed, a moment ago.</summary>
    public bool WasOwnedBy(uint netId, NetConnection from, double now)
    {
        Forget(now);
        foreach (var gone in _gone)
            if (gone.NetId == netId && gone.Owner == from) return true;
        return false;
    }

    public void Clear() => _gone.Clear();

    private void Forget(double now)
    {
        while (_gone.Count > 0 && now - _gone.Peek().At > KeepSeconds) _gone.Dequeue();
    }
}
