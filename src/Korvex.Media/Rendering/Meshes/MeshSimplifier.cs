using System.Numerics;

namespace Korvex.Media.Rendering.Meshes;

/// <summary>
/// Coarser copies of a mesh for drawing far away. Corners at one place are welded into a point and
/// edges collapse one at a time, cheapest first, where the cost is how far the merged point lies
/// from the planes of every face it has stood for (a sum of squared distances per point). Open
/// borders, colour seams and sharp creases add planes across themselves, so paint, glass and lamps
/// stay where they were; a collapse that turns a face over, pinches a border or closes a part onto
/// itself is refused, so closed parts stay closed. Collapsing stops once the cheapest collapse left
/// would move the surface further than <c>error</c> metres: a far copy keeps what would show.
/// </summary>
internal sealed class MeshSimplifier
{
    /// <summary>Corners closer than this are one point (builders' sums differ in the last digits).</summary>
    private const float WeldDistance = 1e-4f;

    /// <summary>Faces meeting at a sharper angle than this (cosine) make a crease kept as an edge.</summary>
    private const float CreaseCosine = 0.75f;

    /// <summary>A face may turn this far (cosine) in one collapse; more would leave slivers standing on edge.</summary>
    private const float TurnCosine = 0.3f;

    /// <summary>A face turned less than this (cosine, about 8°) from its source corner's normal keeps that normal.</summary>
    private const float KeepNormalCosine = 0.99f;

    /// <summary>Corners at one point whose normals differ by less than this (cosine, about 16°) share a vertex.</summary>
    private const float ShareNormalCosine = 0.96f;

    /// <summary>How much a seam, crease or border's own plane counts against the faces' planes.</summary>
    private const double EdgeWeight = 0.5;

    private readonly Vector3[] _at;
    private readonly PlaneErrorSum[] _error;
    private readonly PlaneErrorSum[] _placing;
    private readonly Vector3[] _facing;
    private readonly bool[] _border;
    private readonly int[] _version;
    private readonly List<int>[] _facesAt;
    private readonly List<int> _points = new();   // three per face
    private readonly List<int> _corners = new();  // the source vertex of each face corner: its colour and normal
    private readonly List<Vector3> _firstNormal = new();
    private readonly List<bool> _gone = new();
    private readonly int[] _mark;
    private int _stamp;
    private readonly PriorityQueue<(int A, int B, int VersionA, int VersionB), (double Cost, long Order)> _queue = new();
    private long _pushed;

    // Scratch lists, reused by every collapse.
    private readonly List<int> _around = new();
    private readonly List<int> _shared = new();
    private readonly List<int> _neighbours = new();

    /// <summary>A copy of <paramref name="mesh"/> whose surface lies within about <paramref name="error"/> metres of the original.</summary>
    public static MeshData Simplified(MeshData mesh, float error)
    {
        if (!(error > 0f)) throw new ArgumentOutOfRangeException(nameof(error), "the error allowed must be above zero");
        var work = new MeshSimplifier(mesh);
        work.Collapse((double)error * error);
        return work.Result(mesh);
    }

    private MeshSimplifier(MeshData mesh)
    {
        var positions = mesh.Positions;
        var pointOf = Weld(positions, out var at);
        _at = at;
        int points = at.Length;
        _error = new PlaneErrorSum[points];
        _placing = new PlaneErrorSum[points];
        _facing = new Vector3[points];
        _border = new bool[points];
        _version = new int[points];
        _mark = new int[points];
        _facesAt = new List<int>[points];
        for (int i = 0; i < points; i++) _facesAt[i] = new List<int>(6);

        var indices = mesh.Indices;
        for (int t = 0; t < indices.Length; t += 3)
        {
            int a = pointOf[indices[t]], b = pointOf[indices[t + 1]], c = pointOf[indices[t + 2]];
            if (a == b || b == c || a == c) continue;
            var n = Vector3.Cross(_at[b] - _at[a], _at[c] - _at[a]);
            // A corner off in infinity or not a number draws nothing, and its plane would poison every sum it joined.
            if (!(n.LengthSquared() >= 1e-20f) || !float.IsFinite(n.LengthSquared())) continue;
            int f = _gone.Count;
            _points.Add(a); _points.Add(b); _points.Add(c);
            _corners.Add(indices[t]); _corners.Add(indices[t + 1]); _corners.Add(indices[t + 2]);
            _firstNormal.Add(Vector3.Normalize(n));
            _gone.Add(false);
            _facesAt[a].Add(f); _facesAt[b].Add(f); _facesAt[c].Add(f);
        }

        // Each face's plane counts at a corner by the corner's share of a full turn, so a point's
        // sum starts near one whatever the triangulation around it.
        for (int f = 0; f < _gone.Count; f++)
        {
            var n = _firstNormal[f];
            for (int k = 0; k < 3; k++)
            {
                int p = _points[3 * f + k];
                var e1 = Vector3.Normalize(_at[_points[3 * f + (k + 1) % 3]] - _at[p]);
                var e2 = Vector3.Normalize(_at[_points[3 * f + (k + 2) % 3]] - _at[p]);
                double angle = Math.Acos(Math.Clamp(Vector3.Dot(e1, e2), -1f, 1f));
                _error[p].Add(PlaneErrorSum.Plane(n, _at[p], angle / Math.Tau));
            }
            // Where a merged point goes is weighed by area, so a big flat side stays where it was
            // and a bevel or a lamp's rim gives way; a glass or a stripe standing a centimetre proud stays proud.
            float area = FaceCross(f).Length() / 2f;
            var plane = PlaneErrorSum.Plane(n, _at[_points[3 * f]], area);
            for (int k = 0; k < 3; k++)
            {
                _placing[_points[3 * f + k]].Add(plane);
                _facing[_points[3 * f + k]] += n * area;
            }
        }
        MarkEdges(mesh.Colors, mesh.Normals);
    }

    /// <summary>One point per place; returns each vertex's point.</summary>
    private static int[] Weld(ReadOnlySpan<Vector3> positions, out Vector3[] at)
    {
        var pointOf = new int[positions.Length];
        var cells = new Dictionary<(int, int, int), int>();
        var places = new List<Vector3>();
        for (int i = 0; i < positions.Length; i++)
        {
            var p = positions[i];
            var g = p / WeldDistance;
            int x = (int)float.Floor(g.X), y = (int)float.Floor(g.Y), z = (int)float.Floor(g.Z);
            int found = -1;
            // A neighbouring cell may hold the same place rounded the other way.
            for (int dx = -1; dx <= 1 && found < 0; dx++)
                for (int dy = -1; dy <= 1 && found < 0; dy++)
                    for (int dz = -1; dz <= 1 && found < 0; dz++)
                        if (cells.TryGetValue((x + dx, y + dy, z + dz), out int q) && Vector3.DistanceSquared(places[q], p) <= WeldDistance * WeldDistance)
                            found = q;
            if (found < 0)
            {
                found = places.Count;
                places.Add(p);
                cells.TryAdd((x, y, z), found);
            }
            pointOf[i] = found;
        }
        at = places.ToArray();
        return pointOf;
    }

    /// <summary>Planes across every border, colour seam and crease, so moving one costs as much as moving the surface.</summary>
    private void MarkEdges(ReadOnlySpan<Vector4> colors, ReadOnlySpan<Vector3> normals)
    {
        var edges = new Dictionary<(int, int), (int First, int Second, int Count)>();
        for (int f = 0; f < _gone.Count; f++)
            for (int k = 0; k < 3; k++)
            {
                int a = _points[3 * f + k], b = _points[3 * f + (k + 1) % 3];
                var key = a < b ? (a, b) : (b, a);
                edges[key] = edges.TryGetValue(key, out var e) ? (e.First, e.Count == 1 ? f : e.Second, e.Count + 1) : (f, -1, 1);
            }
        foreach (var ((a, b), (first, second, count)) in edges)
        {
            bool feature;
            if (count != 2)
            {
                // An open border, or three faces on one edge: neither may be pinched or torn.
                _border[a] = _border[b] = true;
                feature = true;
            }
            else
                feature = Vector3.Dot(_firstNormal[first], _firstNormal[second]) < CreaseCosine
                    || ColorAt(first, a, colors) != ColorAt(second, a, colors) || ColorAt(first, b, colors) != ColorAt(second, b, colors);
            if (!feature) continue;
            AcrossEdge(first, a, b);
            if (second >= 0) AcrossEdge(second, a, b);
        }
    }

    private Vector4 ColorAt(int face, int point, ReadOnlySpan<Vector4> colors)
    {
        for (int k = 0; k < 3; k++)
            if (_points[3 * face + k] == point) return colors[_corners[3 * face + k]];
        throw new InvalidOperationException("the point is not a corner of the face");
    }

    private void AcrossEdge(int face, int a, int b)
    {
        var along = _at[b] - _at[a];
        var across = Vector3.Cross(along, _firstNormal[face]);
        if (across.LengthSquared() < 1e-20f) return;
        var plane = PlaneErrorSum.Plane(Vector3.Normalize(across), _at[a], EdgeWeight);
        _error[a].Add(plane);
        _error[b].Add(plane);
    }

    private void Collapse(double limit)
    {
        for (int f = 0; f < _gone.Count; f++)
            for (int k = 0; k < 3; k++)
            {
                int a = _points[3 * f + k], b = _points[3 * f + (k + 1) % 3];
                // Each edge once: from the face where it runs from the lower point, or either way on a border.
                if (a < b || !HasEdge(b, a)) Push(a, b);
            }
        while (_queue.TryDequeue(out var e, out var cost))
        {
            if (cost.Cost > limit) break;
            if (_version[e.A] != e.VersionA || _version[e.B] != e.VersionB) continue;
            if (!Place(e.A, e.B, out int keep, out int drop, out var to, out _)) continue;
            if (!Allowed(keep, drop, to)) continue;
            Merge(keep, drop, to);
        }
    }

    /// <summary>Whether some live face runs from <paramref name="a"/> to <paramref name="b"/>.</summary>
    private bool HasEdge(int a, int b)
    {
        foreach (int f in _facesAt[a])
        {
            if (_gone[f]) continue;
            for (int k = 0; k < 3; k++)
                if (_points[3 * f + k] == a && _points[3 * f + (k + 1) % 3] == b) return true;
        }
        return false;
    }

    private void Push(int a, int b)
    {
        if (!Place(a, b, out _, out _, out _, out double cost)) return;
        _queue.Enqueue((a, b, _version[a], _version[b]), (cost, _pushed++));
    }

    /// <summary>Which point stays, which goes, where the one left stands and what that costs.</summary>
    private bool Place(int a, int b, out int keep, out int drop, out Vector3 to, out double cost)
    {
        (keep, drop) = _border[b] && !_border[a] ? (b, a) : (a, b);
        var sum = _error[keep] + _error[drop];
        // Points from opposite sides of a thin part (a pillar, a tyre's wall) meeting take the
        // part away: what shows is its whole thickness, twice what each point moves.
        double thin = Vector3.Dot(_facing[keep], _facing[drop]) < 0f ? 4.0 : 1.0;
        if (_border[keep] && !_border[drop])
        {
            // A point leaving the surface for a border goes onto the border, never the border in.
            to = _at[keep];
            cost = sum.At(to) * thin;
            return true;
        }
        Vector3 p = _at[keep], q = _at[drop], mid = (p + q) / 2f;
        var placing = _placing[keep] + _placing[drop];
        if (placing.Lowest(out to) && Vector3.DistanceSquared(to, mid) <= Vector3.DistanceSquared(p, q))
        {
            cost = sum.At(to) * thin;
            return true;
        }
        // The planes meet in a line or a sheet, or far away: the best of the ends and the middle.
        to = p;
        double least = placing.At(p);
        foreach (var c in (ReadOnlySpan<Vector3>)[q, mid])
        {
            double at = placing.At(c);
            if (at < least)
            {
                least = at;
                to = c;
            }
        }
        cost = sum.At(to) * thin;
        return true;
    }

    /// <summary>Whether merging <paramref name="drop"/> into <paramref name="keep"/> at <paramref name="to"/> keeps the surface sound.</summary>
    private bool Allowed(int keep, int drop, Vector3 to)
    {
        _around.Clear();
        _shared.Clear();
        foreach (int f in _facesAt[drop])
        {
            if (_gone[f]) continue;
            if (Has(f, keep)) _shared.Add(f);
            else _around.Add(f);
        }
        // One face on the edge is a border edge; two an inside one; more would tear.
        if (_shared.Count == 0 || _shared.Count > 2) return false;
        if (_shared.Count == 1 && !(_border[keep] && _border[drop])) return false;
        // An inside edge joining two borders would pinch the part's outline into a bow tie.
        if (_shared.Count == 2 && _border[keep] && _border[drop]) return false;

        // The points beside both ends must be just the shared faces' far corners, or the
        // collapse would fold the surface onto itself (a tube closing, a part flattening).
        _stamp++;
        foreach (int f in _facesAt[keep])
        {
            if (_gone[f]) continue;
            for (int k = 0; k < 3; k++) _mark[_points[3 * f + k]] = _stamp;
        }
        int common = 0;
        foreach (int f in _facesAt[drop])
        {
            if (_gone[f]) continue;
            for (int k = 0; k < 3; k++)
            {
                int p = _points[3 * f + k];
                if (p == keep || p == drop || _mark[p] != _stamp) continue;
                _mark[p] = -_stamp;
                common++;
            }
        }
        if (common != _shared.Count) return false;

        // No face may turn over, or so far it stands on edge.
        foreach (int f in _facesAt[keep])
            if (!_gone[f] && !Has(f, drop) && !StaysFacing(f, keep, drop, to)) return false;
        foreach (int f in _around)
            if (!StaysFacing(f, keep, drop, to)) return false;

        // A moved face landing on one already there (back to back) would close the part onto itself.
        foreach (int f in _around)
            foreach (int g in _facesAt[keep])
                if (!_gone[g] && !Has(g, drop) && SameCorners(f, drop, keep, g)) return false;
        return true;
    }

    private bool StaysFacing(int f, int keep, int drop, Vector3 to)
    {
        Span<Vector3> c = stackalloc Vector3[3];
        for (int k = 0; k < 3; k++)
        {
            int p = _points[3 * f + k];
            c[k] = p == keep || p == drop ? to : _at[p];
        }
        var now = Vector3.Cross(c[1] - c[0], c[2] - c[0]);
        float length = now.Length();
        var was = Vector3.Cross(_at[_points[3 * f + 1]] - _at[_points[3 * f]], _at[_points[3 * f + 2]] - _at[_points[3 * f]]);
        if (length <= 1e-6f * was.Length() || length < 1e-12f) return false;
        now /= length;
        return Vector3.Dot(now, Vector3.Normalize(was)) >= TurnCosine && Vector3.Dot(now, _firstNormal[f]) >= TurnCosine;
    }

    private bool Has(int f, int p) => _points[3 * f] == p || _points[3 * f + 1] == p || _points[3 * f + 2] == p;

    /// <summary>Whether face <paramref name="f"/>, with <paramref name="from"/> read as <paramref name="to"/>, has the corners of <paramref name="g"/>.</summary>
    private bool SameCorners(int f, int from, int to, int g)
    {
        for (int k = 0; k < 3; k++)
        {
            int p = _points[3 * f + k];
            if (!Has(g, p == from ? to : p)) return false;
        }
        return true;
    }

    private void Merge(int keep, int drop, Vector3 to)
    {
        foreach (int f in _shared) _gone[f] = true;
        foreach (int f in _around)
        {
            for (int k = 0; k < 3; k++)
                if (_points[3 * f + k] == drop) _points[3 * f + k] = keep;
            _facesAt[keep].Add(f);
        }
        _facesAt[keep].RemoveAll(f => _gone[f]);
        _facesAt[drop].Clear();
        _at[keep] = to;
        _error[keep].Add(_error[drop]);
        _placing[keep].Add(_placing[drop]);
        _facing[keep] += _facing[drop];
        _border[keep] |= _border[drop];
        _version[keep]++;
        _version[drop]++;

        // Every edge from the moved point costs anew.
        _stamp++;
        _mark[keep] = _stamp;
        _neighbours.Clear();
        foreach (int f in _facesAt[keep])
            for (int k = 0; k < 3; k++)
            {
                int p = _points[3 * f + k];
                if (_mark[p] == _stamp) continue;
                _mark[p] = _stamp;
                _neighbours.Add(p);
            }
        foreach (int p in _neighbours) Push(keep, p);
    }

    /// <summary>The faces left, each corner keeping its source's colour; flat corners take their face's new normal.</summary>
    private MeshData Result(MeshData mesh)
    {
        var colors = mesh.Colors;
        var normals = mesh.Normals;
        // Corners that were smooth in the source stay smooth: their normal is the mean of the
        // faces about their point that were smooth there too, of the same colour.
        var smooth = new Dictionary<(int Point, Vector4 Color), Vector3>();
        for (int f = 0; f < _gone.Count; f++)
        {
            if (_gone[f]) continue;
            var area = FaceCross(f);
            for (int k = 0; k < 3; k++)
            {
                int v = _corners[3 * f + k];
                if (Vector3.Dot(normals[v], _firstNormal[f]) >= 0.999f) continue;
                var key = (_points[3 * f + k], colors[v]);
                smooth[key] = smooth.GetValueOrDefault(key) + area;
            }
        }

        // Corners at one point and of one colour whose normals nearly agree share one vertex: the
        // GPU shades each vertex, and at a distance the few degrees between them do not show.
        var vertexOf = new Dictionary<(int Point, Vector4 Color), List<int>>();
        var outPositions = new List<Vector3>();
        var outNormals = new List<Vector3>();
        var outColors = new List<Vector4>();
        var outIndices = new List<int>();
        for (int f = 0; f < _gone.Count; f++)
        {
            if (_gone[f]) continue;
            var faceNormal = Vector3.Normalize(FaceCross(f));
            for (int k = 0; k < 3; k++)
            {
                int v = _corners[3 * f + k], p = _points[3 * f + k];
                var color = colors[v];
                // A face still lying as it did keeps its source normal, so faces of one flat side share corners again.
                var normal = Vector3.Dot(faceNormal, normals[v]) >= KeepNormalCosine ? normals[v] : faceNormal;
                if (Vector3.Dot(normals[v], _firstNormal[f]) < 0.999f && smooth.TryGetValue((p, color), out var sum) && sum.LengthSquared() > 1e-20f)
                    normal = Vector3.Normalize(sum);
                if (!vertexOf.TryGetValue((p, color), out var there)) vertexOf.Add((p, color), there = new List<int>(2));
                int at = -1;
                foreach (int u in there)
                    if (Vector3.Dot(outNormals[u], normal) >= ShareNormalCosine)
                    {
                        at = u;
                        break;
                    }
                if (at < 0)
                {
                    at = outPositions.Count;
                    there.Add(at);
                    outPositions.Add(_at[p]);
                    outNormals.Add(normal);
                    outColors.Add(color);
                }
                outIndices.Add(at);
            }
        }
        return new MeshData(outPositions.ToArray(), outNormals.ToArray(), outColors.ToArray(), outIndices.ToArray());
    }

    private Vector3 FaceCross(int f)
    {
        var a = _at[_points[3 * f]];
        return Vector3.Cross(_at[_points[3 * f + 1]] - a, _at[_points[3 * f + 2]] - a);
    }
}
