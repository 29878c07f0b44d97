using System.Net;

namespace Korvex.Net;

/// <summary>
/// The games a lobby has heard, one row per game. A host on this machine answers a broadcast from
/// its network address and the probe to this machine from loopback; only one beacon can hold the
/// discovery port on a machine, so answers from this machine's addresses naming the same game port
/// and name are that one game. Its row shows the network address (the one the other players join,
/// and as good from here), and falls back to loopback only once that address has gone quiet.
/// Answers from other machines are kept apart by address: two hosts may share a name.
/// </summary>
internal sealed class LanGameTable
{
    private readonly Func<IPAddress, bool> _isThisMachine;
    private readonly List<LanGame> _games = new();
    // When each row's shown address last answered; other answers keep the row alive but not its address.
    private readonly List<double> _addressHeardAt = new();

    /// <param name="isThisMachine">Whether an address is one of this machine's own (loopback always is).</param>
    public LanGameTable(Func<IPAddress, bool> isThisMachine) => _isThisMachine = isThisMachine;

    /// <summary>The games heard, in the order first heard.</summary>
    public IReadOnlyList<LanGame> Games => _games;

    /// <summary>Changes each time the list does, so a view rebuilds only then.</summary>
    public int Version { get; private set; }

    /// <summary>Takes an answer datagram from <paramref name="from"/>; anything that is not an answer is ignored.</summary>
    public void Hear(IPAddress from, ReadOnlySpan<byte> answer, double now)
    {
        if (!LanDiscovery.TryReadAnswer(answer, out int port, out string name, out int players, out int max)) return;
        if (from.IsIPv4MappedToIPv6) from = from.MapToIPv4();
        var game = new LanGame(from, port, name, players, max) { HeardAt = now };
        int index = Find(game);
        if (index < 0)
        {
            if (_games.Count >= LanScanner.MaxGames) return;
            _games.Add(game);
            _addressHeardAt.Add(now);
            Version++;
            return;
        }
        var row = _games[index];
        // A network address takes over from loopback, never from another network address (a machine on two networks would flicker).
        bool better = IPAddress.IsLoopback(row.Address) && !IPAddress.IsLoopback(from);
        if (row.Address.Equals(from) || better || now - _addressHeardAt[index] > LanScanner.ForgetAfter)
            _addressHeardAt[index] = now;
        else game = game with { Address = row.Address };
        if (row with { HeardAt = now } != game) Version++;
        _games[index] = game;
    }

    /// <summary>Drops the games not heard for <see cref="LanScanner.ForgetAfter"/> seconds.</summary>
    public void Forget(double now)
    {
        bool changed = false;
        for (int i = _games.Count - 1; i >= 0; i--)
        {
            if (now - _games[i].HeardAt <= LanScanner.ForgetAfter) continue;
            _games.RemoveAt(i);
            _addressHeardAt.RemoveAt(i);
            changed = true;
        }
        if (changed) Version++;
    }

    private int Find(LanGame game)
    {
        bool local = _isThisMachine(game.Address);
        for (int i = 0; i < _games.Count; i++)
        {
            var row = _games[i];
            if (row.Port != game.Port) continue;
            if (row.Address.Equals(game.Address)) return i;
            if (local && row.Name == game.Name && _isThisMachine(row.Address)) return i;
        }
        return -1;
    }
}
