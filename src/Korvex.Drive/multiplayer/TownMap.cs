using System.Numerics;
using Korvex.Drive.Traffic;
using Korvex.Media.Ui;
using Korvex.Net;
using Korvex.Runtime.Scene;
using Korvex.Drive.Data.Town;

namespace Korvex.Drive.Multiplayer;

/// <summary>
/// The network game's map in a corner: the town's roads, this peer's own car as an arrow
/// pointing its way, the other players as white dots and the traffic as small yellow ones,
/// north (+Z) up. The cars are the network's objects, sorted once as they arrive.
/// </summary>
internal sealed class TownMap : Component
{
    public static readonly Vector4 PlayerColour = new(0.95f, 0.96f, 1f, 1f);
    public static readonly Vector4 TrafficColour = new(1f, 0.82f, 0.25f, 1f);

    public Sketch? sketch;
    public Client_Vehicle_UI? hud;

    /// <summary>The world square the map shows: its south-west corner (x, z) and side in metres.</summary>
    public Vector2 corner;
    public float side = 1f;

    private NetSystem? _net;
    private readonly List<SceneNode> _players = new();
    private readonly List<SceneNode> _traffic = new();
    private int _seen = -1;

    /// <summary>The roads as segments in map fractions, and the square that holds them with a margin.</summary>
    public static Vector2[] Roads(TownInfo town, out Vector2 corner, out float side)
    {
        var nodes = town.Nodes.ToDictionary(n => n.Id, n => n.Position);
        var polylines = new List<List<Vector2>>();
        foreach (var road in town.Roads)
        {
            if (!nodes.TryGetValue(road.From, out var from) || !nodes.TryGetValue(road.To, out var to)) continue;
            var line = new List<Vector2> { from };
            line.AddRange(road.Via.Where(v => v.Length >= 2).Select(v => new Vector2(v[0], v[1])));
            line.Add(to);
            polylines.Add(line);
        }
        // Everywhere a car can be: the roads, the starts and out to the town's wall.
        var all = polylines.SelectMany(l => l)
            .Concat(town.Walls.SelectMany(w => w.Line).Where(p => p.Length >= 2).Select(p => new Vector2(p[0], p[1])))
            .Concat(town.Starts.Select(st => new Vector2(st.At[0], st.At[1])))
            .DefaultIfEmpty(Vector2.Zero).ToList();
        var min = new Vector2(all.Min(p => p.X), all.Min(p => p.Y));
        var max = new Vector2(all.Max(p => p.X), all.Max(p => p.Y));
        float margin = town.RoadWidth * 1.5f;
        side = float.Max(max.X - min.X, max.Y - min.Y) + 2f * margin;
        corner = (min + max) / 2f - new Vector2(side / 2f);
        var (c, s) = (corner, side);
        return polylines.SelectMany(l => l.Zip(l.Skip(1), (a, b) => new[] { ToMap(a, c, s), ToMap(b, c, s) }).SelectMany(x => x)).ToArray();
    }

    /// <summary>World (x, z) to map fractions, north up, clamped to the map's edge.</summary>
    public static Vector2 ToMap(Vector2 xz, Vector2 corner, float side) =>
        new(Math.Clamp((xz.X - corner.X) / side, 0f, 1f), Math.Clamp(1f - (xz.Y - corner.Y) / side, 0f, 1f));

    protected override void OnActivated() => _net = Engine.GetSystem<NetSystem>();

    protected override void OnFrame()
    {
        if (sketch is null) return;
        Sort();
        var own = hud?.Client_Local?.Node;
        sketch.EnsureDots(_players.Count + _traffic.Count);
        int n = 0;
        foreach (var car in _traffic)
            if (!car.IsRemoved) sketch.SetDot(n++, At(car), 2.5f, TrafficColour);
        foreach (var car in _players)
            if (!car.IsRemoved && car != own) sketch.SetDot(n++, At(car), 4f, PlayerColour);
        sketch.DotCount = n;
        sketch.ShowArrow = own is { IsRemoved: false };
        if (own is { IsRemoved: false })
        {
            sketch.ArrowAt = At(own);
            var f = own.Forward;
            sketch.ArrowDirection = new Vector2(f.X, -f.Z);
        }
    }

    private Vector2 At(SceneNode car)
    {
        var p = car.DrawnPosition;
        return ToMap(new Vector2(p.X, p.Z), corner, side);
    }

    /// <summary>Sorts the network's objects into players and traffic when they change (a spawn, a removal).</summary>
    private void Sort()
    {
        if (_net is null) return;
        bool stale = _net.Objects.Count != _seen;
        for (int i = 0; i < _players.Count && !stale; i++) stale = _players[i].IsRemoved;
        for (int i = 0; i < _traffic.Count && !stale; i++) stale = _traffic[i].IsRemoved;
        if (!stale) return;
        _seen = _net.Objects.Count;
        _players.Clear();
        _traffic.Clear();
        foreach (var identity in _net.Objects.Values)
        {
            var node = identity.Node;
            if (node.IsRemoved) continue;
            if (node.Tag == Server_Vehicle_TrafficHandler.TrafficVehicleTag) _traffic.Add(node);
            else if (node.Get<Client_Vehicle_Manager>() is not null) _players.Add(node);
        }
    }
}
