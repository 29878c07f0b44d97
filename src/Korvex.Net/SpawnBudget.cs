namespace Korvex.Net;

/// <summary>
/// How many objects a client lets its server spawn: room for the players and the shared objects
/// (traffic) the server announced, with some to spare, and a spawn rate that refills that room in a
/// few seconds. A server past either is no honest game: the client leaves it rather than grow
/// without bound. Announced figures are held to what any game of ours can be.
/// </summary>
internal sealed class SpawnBudget
{
    /// <summary>The most shared objects an announcement is believed for.</summary>
    public const int MostSharedObjects = 1024;

    /// <summary>Objects beyond the announced ones (a respawned car whose old copy is still being removed, say).</summary>
    public const int Spare = 16;

    /// <summary>Seconds in which a spent spawn rate is whole again.</summary>
    public const double RefillSeconds = 4;

    private double _tokens;
    private double _at;

    public SpawnBudget(int players, int shared)
    {
        Announce(players, shared);
        _tokens = MaxObjects;
    }

    public int Players { get; private set; }
    public int Shared { get; private set; }

    /// <summary>Most objects live at once.</summary>
    public int MaxObjects { get; private set; }

    /// <summary>Spawns a second the rate refills by (the whole room in <see cref="RefillSeconds"/>).</summary>
    public double SpawnsPerSecond => MaxObjects / RefillSeconds;

    /// <summary>Takes the server's figures; a larger game's first spawns are allowed at once, but announcing again refills nothing.</summary>
    public void Announce(int players, int shared)
    {
        int before = MaxObjects;
        Players = Math.Clamp(players, 1, NetOptions.MostPlayers);
        Shared = Math.Clamp(shared, 0, MostSharedObjects);
        int announced = Players + Shared;
        MaxObjects = announced + announced / 4 + Spare;
        _tokens = Math.Min(MaxObjects, _tokens + Math.Max(0, MaxObjects - before));
    }

    /// <summary>
    /// Whether one more spawn may be taken at <paramref name="now"/> (seconds) with
    /// <paramref name="live"/> objects already here; when not, <paramref name="refusal"/> says why.
    /// </summary>
    public bool Take(double now, int live, out string refusal)
    {
        _tokens = Math.Min(MaxObjects, _tokens + Math.Max(0, now - _at) * SpawnsPerSecond);
        _at = now;
        refusal = "";
        if (live >= MaxObjects)
        {
            refusal = $"the server spawned more than {MaxObjects} objects (it announced {Players} players and {Shared} shared objects)";
            return false;
        }
        if (_tokens < 1)
        {
            refusal = $"the server spawned faster than {SpawnsPerSecond:0.#} objects a second beyond its first {MaxObjects}";
            return false;
        }
        _tokens--;
        return true;
    }
}
