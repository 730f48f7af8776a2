using System.Numerics;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Rendering;

namespace Vestra.Tools.Meshes;

/// <summary>
/// Simplifies a mesh by half-edge collapses ordered by Garland and Heckbert's quadric error: a collapse
/// moves one corner point onto a neighbouring one, so every vertex left is one of the mesh's own, with
/// all its attributes (a skinned level keeps its bone influences). Points are the mesh's vertices
/// welded by position; a vertex that differs from another at the same point in any attribute (a uv seam,
/// a hard normal, another bone binding) is a wedge of it. A point moves only when each of its wedges has
/// exactly one wedge of the target point across an edge from it, which it becomes: so a point on a seam
/// moves along the seam only, both sides together, and the seam stays shut; a point where seams meet
/// stays. A point on an open border slides along the border only, and a corner of it stays. Seams,
/// borders and sub-mesh edges weigh extra in the error, so they keep their lines. A collapse that would
/// flip a face or turn it away from its corners' normals, pinch the surface (more shared neighbours than
/// the edge's triangles) or fold a triangle onto another is refused. <see cref="SimplifyTo"/> may be called again with a smaller target to carry on.
/// </summary>
internal sealed class MeshSimplifier
{
    // Planes along constraint lines weigh this much more than the faces beside them (per squared edge length).
    private const double ConstraintWeight = 10;

    private readonly Mesh _mesh;
    private readonly int[] _point;
    private readonly Vector3[] _pointPosition;
    private readonly int[] _corners;
    private readonly int[] _subMesh;
    private readonly bool[] _alive;
    private readonly List<int>[] _pointTriangles;
    private readonly Quadric[] _quadric;
    private readonly double[] _pointArea;
    private readonly Vector3[]? _normals;
    private readonly Vector4[]? _boneIndices;
    private readonly Vector4[]? _boneWeights;
    private readonly List<RingEdge> _ringU = [];
    private readonly List<RingEdge> _ringV = [];
    private readonly List<(int From, int To)> _mapping = [];
    private readonly List<int> _neighbours = [];

    public MeshSimplifier(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        mesh.Validate();
        _mesh = mesh;
        _normals = mesh.Normals;
        _boneIndices = mesh.BoneIndices;
        _boneWeights = mesh.BoneWeights;
        int n = mesh.VertexCount;
        (_point, _pointPosition) = WeldPoints(mesh.Vertices);
        var wedge = Wedges(mesh, _point);

        var corners = new List<int>();
        var subMeshes = new List<int>();
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var triangles = mesh.GetTriangles(s);
            for (int t = 0; t + 2 < triangles.Length; t += 3)
            {
                int a = wedge[triangles[t]], b = wedge[triangles[t + 1]], c = wedge[triangles[t + 2]];
                if (_point[a] == _point[b] || _point[b] == _point[c] || _point[a] == _point[c])
                {
                    // Two corners on one point: no area, and a third triangle on its edges; left out of every level.
                    continue;
                }

                corners.AddRange([a, b, c]);
                subMeshes.Add(s);
            }
        }

        _corners = [.. corners];
        _subMesh = [.. subMeshes];
        _alive = new bool[_subMesh.Length];
        Array.Fill(_alive, true);
        TriangleCount = _subMesh.Length;
        _pointTriangles = new List<int>[_pointPosition.Length];
        for (int p = 0; p < _pointTriangles.Length; p++)
        {
            _pointTriangles[p] = [];
        }

        for (int t = 0; t < _subMesh.Length; t++)
        {
            for (int k = 0; k < 3; k++)
            {
                _pointTriangles[_point[_corners[(t * 3) + k]]].Add(t);
            }
        }

        _quadric = new Quadric[_pointPosition.Length];
        _pointArea = new double[_pointPosition.Length];
        BuildQuadrics();
    }

    /// <summary>Triangles left (those with two corners on one point are never counted).</summary>
    public int TriangleCount { get; private set; }

    /// <summary>Collapses edges, cheapest first, until at most <paramref name="targetTriangles"/> are left or no collapse is allowed.</summary>
    public void SimplifyTo(int targetTriangles)
    {
        var candidates = new List<(double Cost, int U, int V)>();
        var touched = new bool[_pointPosition.Length];
        while (TriangleCount > targetTriangles)
        {
            candidates.Clear();
            for (int u = 0; u < _pointPosition.Length; u++)
            {
                if (_pointTriangles[u].Count == 0)
                {
                    continue;
                }

                Ring(u, _ringU);
                _neighbours.Clear();
                foreach (var edge in _ringU)
                {
                    _neighbours.Add(edge.Point);
                }

                double best = double.PositiveInfinity;
                int bestV = -1;
                foreach (int v in _neighbours)
                {
                    if (TryCost(u, v, out double cost) && cost < best)
                    {
                        best = cost;
                        bestV = v;
                    }
                }

                if (bestV >= 0)
                {
                    candidates.Add((best, u, bestV));
                }
            }

            if (candidates.Count == 0)
            {
                return;
            }

            candidates.Sort((x, y) => x.Cost.CompareTo(y.Cost));
            Array.Clear(touched);

            // The cheaper half only: costs change around every collapse, so the rest waits for a fresh look.
            int considered = Math.Max(1, candidates.Count / 2);
            int applied = 0;
            for (int i = 0; i < considered && TriangleCount > targetTriangles; i++)
            {
                var (_, u, v) = candidates[i];
                if (touched[u] || touched[v] || !TryCost(u, v, out _))
                {
                    continue;
                }

                touched[u] = touched[v] = true;
                foreach (var edge in _ringU)
                {
                    touched[edge.Point] = true;
                }

                Collapse(u, v);
                applied++;
            }

            if (applied == 0)
            {
                return;
            }
        }
    }

    /// <summary>What is left, as a level of detail of the mesh drawn below <paramref name="screenHeight"/> of the view.</summary>
    public MeshLevelOfDetail ToLevel(float screenHeight)
    {
        var used = new bool[_mesh.VertexCount];
        for (int t = 0; t < _alive.Length; t++)
        {
            if (_alive[t])
            {
                used[_corners[t * 3]] = used[_corners[(t * 3) + 1]] = used[_corners[(t * 3) + 2]] = true;
            }
        }

        var kept = new List<int>();
        var at = new int[used.Length];
        for (int v = 0; v < used.Length; v++)
        {
            if (used[v])
            {
                at[v] = kept.Count;
                kept.Add(v);
            }
        }

        var triangles = new List<int>[_mesh.SubMeshCount];
        for (int s = 0; s < triangles.Length; s++)
        {
            triangles[s] = [];
        }

        for (int t = 0; t < _alive.Length; t++)
        {
            if (_alive[t])
            {
                triangles[_subMesh[t]].AddRange([at[_corners[t * 3]], at[_corners[(t * 3) + 1]], at[_corners[(t * 3) + 2]]]);
            }
        }

        return new MeshLevelOfDetail(screenHeight, [.. kept], [.. triangles.Select(l => l.ToArray())]);
    }

    /// <summary>Welds vertices closer than a millionth of the mesh's size (a ring closed at 2π lands a rounding off its start).</summary>
    private static (int[] Point, Vector3[] Positions) WeldPoints(Vector3[] vertices)
    {
        var point = new int[vertices.Length];
        var positions = new List<Vector3>();
        if (vertices.Length == 0)
        {
            return (point, []);
        }

        var min = vertices[0];
        var max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        var size = max - min;
        float epsilon = MathF.Max(1e-6f * MathF.Max(size.X, MathF.Max(size.Y, size.Z)), 1e-12f);
        var cells = new Dictionary<(long, long, long), List<int>>();
        for (int i = 0; i < vertices.Length; i++)
        {
            var p = vertices[i];
            var cell = ((long)MathF.Floor(p.X / epsilon), (long)MathF.Floor(p.Y / epsilon), (long)MathF.Floor(p.Z / epsilon));
            int found = -1;
            for (int dx = -1; dx <= 1 && found < 0; dx++)
            {
                for (int dy = -1; dy <= 1 && found < 0; dy++)
                {
                    for (int dz = -1; dz <= 1 && found < 0; dz++)
                    {
                        if (cells.TryGetValue((cell.Item1 + dx, cell.Item2 + dy, cell.Item3 + dz), out var list))
                        {
                            foreach (int candidate in list)
                            {
                                if (Vector3.DistanceSquared(positions[candidate], p) <= epsilon * epsilon)
                                {
                                    found = candidate;
                                    break;
                                }
                            }
                        }
                    }
                }
            }

            if (found < 0)
            {
                found = positions.Count;
                positions.Add(p);
                if (!cells.TryGetValue(cell, out var list))
                {
                    cells[cell] = list = [];
                }

                list.Add(found);
            }

            point[i] = found;
        }

        return (point, [.. positions]);
    }

    /// <summary>Each vertex's first twin: the lowest vertex at its point with every attribute the same.</summary>
    private static int[] Wedges(Mesh mesh, int[] point)
    {
        var wedge = new int[mesh.VertexCount];
        var first = new Dictionary<int, int>(new SameVertex(mesh, point));
        for (int v = 0; v < wedge.Length; v++)
        {
            wedge[v] = first.TryAdd(v, v) ? v : first[v];
        }

        return wedge;
    }

    private void BuildQuadrics()
    {
        var edges = new Dictionary<(int, int), EdgeUse>();
        for (int t = 0; t < _subMesh.Length; t++)
        {
            for (int k = 0; k < 3; k++)
            {
                int a = _corners[(t * 3) + k], b = _corners[(t * 3) + ((k + 1) % 3)];
                var key = _point[a] < _point[b] ? (_point[a], _point[b]) : (_point[b], _point[a]);
                var wedges = _point[a] < _point[b] ? (a, b) : (b, a);
                if (edges.TryGetValue(key, out var use))
                {
                    use.Count++;
                    use.Differs |= use.Wedges != wedges || use.SubMesh != _subMesh[t];
                    edges[key] = use;
                }
                else
                {
                    edges[key] = new EdgeUse { Count = 1, Wedges = wedges, SubMesh = _subMesh[t] };
                }
            }
        }

        for (int t = 0; t < _subMesh.Length; t++)
        {
            int p0 = _point[_corners[t * 3]], p1 = _point[_corners[(t * 3) + 1]], p2 = _point[_corners[(t * 3) + 2]];
            var normal = Vector3.Cross(_pointPosition[p1] - _pointPosition[p0], _pointPosition[p2] - _pointPosition[p0]);
            float length = normal.Length();
            if (!(length > 0f))
            {
                continue;
            }

            var unit = normal / length;
            double area = length * 0.5;
            var face = Quadric.Plane(unit, _pointPosition[p0], area);
            ReadOnlySpan<int> points = [p0, p1, p2];
            foreach (int p in points)
            {
                _quadric[p].Add(face);
                _pointArea[p] += area / 3;
            }

            for (int k = 0; k < 3; k++)
            {
                int a = points[k], b = points[(k + 1) % 3];
                var use = edges[a < b ? (a, b) : (b, a)];
                if (use.Count == 2 && !use.Differs)
                {
                    continue;
                }

                // A plane through the line, upright on the face: moving off the line costs as moving off the surface does, only more.
                var along = _pointPosition[b] - _pointPosition[a];
                var across = Vector3.Cross(along, unit);
                float acrossLength = across.Length();
                if (acrossLength > 0f)
                {
                    var line = Quadric.Plane(across / acrossLength, _pointPosition[a], along.LengthSquared() * ConstraintWeight);
                    _quadric[a].Add(line);
                    _quadric[b].Add(line);
                }
            }
        }
    }

    /// <summary>The points around <paramref name="u"/>, each with how many of its triangles share the edge (1 on a border).</summary>
    private void Ring(int u, List<RingEdge> ring)
    {
        ring.Clear();
        foreach (int t in _pointTriangles[u])
        {
            if (!_alive[t])
            {
                continue;
            }

            int at = CornerOf(t, u);
            int wedgeU = _corners[(t * 3) + at];
            for (int k = 1; k <= 2; k++)
            {
                int wedgeX = _corners[(t * 3) + ((at + k) % 3)];
                int x = _point[wedgeX];
                int found = -1;
                for (int i = 0; i < ring.Count; i++)
                {
                    if (ring[i].Point == x)
                    {
                        found = i;
                        break;
                    }
                }

                if (found < 0)
                {
                    ring.Add(new RingEdge { Point = x, Count = 1, WedgeU = wedgeU, WedgeX = wedgeX });
                }
                else
                {
                    var edge = ring[found];
                    edge.Count++;
                    ring[found] = edge;
                }
            }
        }
    }

    /// <summary>Whether <paramref name="u"/> may move onto <paramref name="v"/>, and what it costs; leaves u's ring in <see cref="_ringU"/> and its wedges' targets in <see cref="_mapping"/>.</summary>
    private bool TryCost(int u, int v, out double cost)
    {
        cost = double.PositiveInfinity;
        Ring(u, _ringU);
        int borders = 0;
        RingEdge uv = default;
        bool found = false;
        foreach (var edge in _ringU)
        {
            if (edge.Count > 2)
            {
                return false;
            }

            borders += edge.Count == 1 ? 1 : 0;
            if (edge.Point == v)
            {
                uv = edge;
                found = true;
            }
        }

        // A border point slides along its border only, and a corner where two borders meet stays.
        if (!found || (borders > 0 && !(uv.Count == 1 && borders == 2)))
        {
            return false;
        }

        // Each wedge of u goes to the wedge of v across the edge from it, and to one only.
        _mapping.Clear();
        foreach (int t in _pointTriangles[u])
        {
            if (!_alive[t])
            {
                continue;
            }

            int wedgeU = _corners[(t * 3) + CornerOf(t, u)];
            int atV = CornerOfOrNone(t, v);
            int target = atV < 0 ? -1 : _corners[(t * 3) + atV];
            int known = -1;
            for (int i = 0; i < _mapping.Count; i++)
            {
                if (_mapping[i].From == wedgeU)
                {
                    known = i;
                    break;
                }
            }

            if (known < 0)
            {
                _mapping.Add((wedgeU, target));
            }
            else if (target >= 0)
            {
                if (_mapping[known].To >= 0 && _mapping[known].To != target)
                {
                    return false;
                }

                _mapping[known] = (wedgeU, target);
            }
        }

        foreach (var (_, to) in _mapping)
        {
            if (to < 0)
            {
                return false;
            }
        }

        // The link condition: u and v share no neighbour but the far corners of their common triangles.
        Ring(v, _ringV);
        int common = 0;
        foreach (var a in _ringU)
        {
            foreach (var b in _ringV)
            {
                common += a.Point == b.Point ? 1 : 0;
            }
        }

        if (common != uv.Count)
        {
            return false;
        }

        var target3 = _pointPosition[v];
        foreach (int t in _pointTriangles[u])
        {
            if (!_alive[t] || CornerOfOrNone(t, v) >= 0)
            {
                continue;
            }

            int at = CornerOf(t, u);
            int x = _point[_corners[(t * 3) + ((at + 1) % 3)]];
            int y = _point[_corners[(t * 3) + ((at + 2) % 3)]];
            var before = Vector3.Cross(_pointPosition[x] - _pointPosition[u], _pointPosition[y] - _pointPosition[u]);
            var after = Vector3.Cross(_pointPosition[x] - target3, _pointPosition[y] - target3);
            if (!(Vector3.Dot(before, after) > 0f))
            {
                return false;
            }

            // Nor may it come to face away from its own corners' normals: steps that each turn a face a
            // little can add up to that, and the face is then culled where it should be seen.
            if (_normals is { } normals)
            {
                int wedgeU = _corners[(t * 3) + at];
                int wedgeX = _corners[(t * 3) + ((at + 1) % 3)];
                int wedgeY = _corners[(t * 3) + ((at + 2) % 3)];
                var shading = normals[MappedWedge(wedgeU)] + normals[wedgeX] + normals[wedgeY];
                if (!(Vector3.Dot(after, shading) > 0f) && Vector3.Dot(before, normals[wedgeU] + normals[wedgeX] + normals[wedgeY]) > 0f)
                {
                    return false;
                }
            }

            // Folded onto a triangle of v's with the same corners.
            foreach (int w in _pointTriangles[v])
            {
                if (_alive[w] && CornerOfOrNone(w, x) >= 0 && CornerOfOrNone(w, y) >= 0)
                {
                    return false;
                }
            }
        }

        var sum = _quadric[u];
        sum.Add(_quadric[v]);
        double influence = 1d - SharedInfluence(uv.WedgeU, uv.WedgeX);
        cost = sum.Error(target3) + (influence * Vector3.DistanceSquared(_pointPosition[u], target3) * _pointArea[u]);
        return true;
    }

    /// <summary>Moves u onto v, as <see cref="TryCost"/> just allowed: the triangles on their edge go, u's others take v's wedges.</summary>
    private void Collapse(int u, int v)
    {
        foreach (int t in _pointTriangles[u])
        {
            if (!_alive[t])
            {
                continue;
            }

            if (CornerOfOrNone(t, v) >= 0)
            {
                _alive[t] = false;
                TriangleCount--;
                continue;
            }

            int corner = (t * 3) + CornerOf(t, u);
            foreach (var (from, to) in _mapping)
            {
                if (from == _corners[corner])
                {
                    _corners[corner] = to;
                    break;
                }
            }

            _pointTriangles[v].Add(t);
        }

        _pointTriangles[u].Clear();
        _pointTriangles[v].RemoveAll(t => !_alive[t]);
        _quadric[v].Add(_quadric[u]);
        _pointArea[v] += _pointArea[u];
    }

    /// <summary>How much of two vertices' bone influences agree (1: the same bones with the same weights; 1 without bones).</summary>
    private double SharedInfluence(int a, int b)
    {
        if (_boneIndices is null || _boneWeights is null)
        {
            return 1d;
        }

        double shared = 0;
        for (int i = 0; i < 4; i++)
        {
            float wa = _boneWeights[a][i];
            if (wa <= 0f)
            {
                continue;
            }

            for (int j = 0; j < 4; j++)
            {
                if (_boneWeights[b][j] > 0f && _boneIndices[a][i] == _boneIndices[b][j])
                {
                    shared += Math.Min(wa, _boneWeights[b][j]);
                }
            }
        }

        return Math.Min(shared, 1d);
    }

    private int MappedWedge(int wedge)
    {
        foreach (var (from, to) in _mapping)
        {
            if (from == wedge)
            {
                return to;
            }
        }

        return wedge;
    }

    private int CornerOf(int t, int point)
    {
        int at = CornerOfOrNone(t, point);
        return at >= 0 ? at : throw new InvalidOperationException($"triangle {t} has no corner on point {point}");
    }

    private int CornerOfOrNone(int t, int point) =>
        _point[_corners[t * 3]] == point ? 0 : _point[_corners[(t * 3) + 1]] == point ? 1 : _point[_corners[(t * 3) + 2]] == point ? 2 : -1;

    private struct EdgeUse
    {
        public int Count;
        public (int, int) Wedges;
        public int SubMesh;
        public bool Differs;
    }

    private struct RingEdge
    {
        public int Point;
        public int Count;
        public int WedgeU;
        public int WedgeX;
    }

    /// <summary>Vertices at one point whose every attribute is the same.</summary>
    private sealed class SameVertex(Mesh mesh, int[] point) : IEqualityComparer<int>
    {
        public bool Equals(int a, int b) =>
            point[a] == point[b]
            && Same(mesh.Normals, a, b) && Same(mesh.Uv, a, b) && Same(mesh.Uv2, a, b) && Same(mesh.Colors, a, b)
            && Same(mesh.Tangents, a, b) && Same(mesh.BoneIndices, a, b) && Same(mesh.BoneWeights, a, b);

        public int GetHashCode(int v) => HashCode.Combine(point[v], mesh.Uv is { } uv ? uv[v] : default, mesh.Normals is { } n ? n[v] : default);

        private static bool Same<T>(T[]? attribute, int a, int b)
            where T : IEquatable<T> => attribute is null || attribute[a].Equals(attribute[b]);
    }
}
