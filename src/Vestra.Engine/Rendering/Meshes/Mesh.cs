using System.Numerics;
using Vestra.Engine.Mathematics;

namespace Vestra.Engine.Rendering;

/// <summary>
/// Triangles over vertex attributes: positions, and optionally normals, two texture-coordinate sets
/// (the second for lightmaps), colours, tangents, and bone indices and weights for GPU skinning.
/// Triangles are grouped in sub-meshes (a renderer draws sub-mesh i with its material i) and wind
/// clockwise as seen from their front. The arrays are the mesh's own: after editing one in place call
/// <see cref="MarkVerticesChanged"/>; the GPU copy is brought up to date when the mesh is next drawn.
/// The setters refuse what cannot be drawn: an attribute must have one element per vertex (or be null),
/// an index must name a vertex, and the vertices must reach every index; so set the vertices first to
/// grow a mesh, the triangles first to shrink it (or <see cref="Clear"/> it). Changing the vertex count
/// leaves the other attributes as they were: one that no longer fits keeps the mesh from being drawn
/// (the renderer logs why) until it is set again.
/// </summary>
public sealed class Mesh : GraphicsResource
{
    /// <summary>The most sub-meshes a mesh may have (as many as a stored mesh).</summary>
    public const int MaxSubMeshes = 256;

    /// <summary>The most levels of detail a mesh may carry besides itself.</summary>
    public const int MaxLevelsOfDetail = 8;

    private readonly List<int[]> _subMeshes = [[]];
    private Vector3[] _vertices = [];
    private Vector3[]? _normals;
    private Vector2[]? _uv;
    private Vector2[]? _uv2;
    private Color32[]? _colors;
    private Vector4[]? _tangents;
    private Vector4[]? _boneIndices;
    private Vector4[]? _boneWeights;
    private bool _verticesChanged = true;
    private bool _indicesChanged = true;
    private MeshLevelOfDetail[] _levels = [];
    private (Vector3 Min, Vector3 Max)? _bounds;

    // The highest index of any sub-mesh (-1 without triangles), so a new vertex list is checked without a scan.
    private int _maxIndex = -1;

    public Mesh(string name = "Mesh")
        : base(name)
    {
    }

    public int VertexCount => _vertices.Length;

    public int SubMeshCount => _subMeshes.Count;

    /// <summary>Whether the vertices are expected to change often (the device keeps them in a stream buffer).</summary>
    public bool IsDynamic { get; private set; }

    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            value ??= [];
            if (_maxIndex >= value.Length)
            {
                throw new ArgumentException($"Mesh.Vertices: mesh '{Name}' has triangles that use vertex {_maxIndex}, so {value.Length} vertices are too few; set the triangles first (or Clear the mesh).");
            }

            _vertices = value;
            _verticesChanged = true;
            _bounds = null;
        }
    }

    public Vector3[]? Normals
    {
        get => _normals;
        set => SetAttribute(ref _normals, value, nameof(Normals));
    }

    public Vector2[]? Uv
    {
        get => _uv;
        set => SetAttribute(ref _uv, value, nameof(Uv));
    }

    /// <summary>The second texture-coordinate set, used for lightmaps.</summary>
    public Vector2[]? Uv2
    {
        get => _uv2;
        set => SetAttribute(ref _uv2, value, nameof(Uv2));
    }

    public Color32[]? Colors
    {
        get => _colors;
        set => SetAttribute(ref _colors, value, nameof(Colors));
    }

    public Vector4[]? Tangents
    {
        get => _tangents;
        set => SetAttribute(ref _tangents, value, nameof(Tangents));
    }

    /// <summary>Up to four bone indices per vertex, as floats.</summary>
    public Vector4[]? BoneIndices
    {
        get => _boneIndices;
        set => SetAttribute(ref _boneIndices, value, nameof(BoneIndices));
    }

    public Vector4[]? BoneWeights
    {
        get => _boneWeights;
        set => SetAttribute(ref _boneWeights, value, nameof(BoneWeights));
    }

    /// <summary>The triangles of sub-mesh 0; setting them makes the mesh a single sub-mesh.</summary>
    public int[] Triangles
    {
        get => _subMeshes[0];
        set
        {
            value ??= [];
            CheckTriangles(value, nameof(Triangles));
            _subMeshes.Clear();
            _subMeshes.Add(value);
            _indicesChanged = true;
            _maxIndex = HighestIndex();
        }
    }

    public int[] GetTriangles(int subMesh) => _subMeshes[CheckSubMesh(subMesh)];

    /// <summary>Sets the triangles of a sub-mesh; sub-meshes up to it are added (empty) as needed.</summary>
    public void SetTriangles(int[] triangles, int subMesh)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        if ((uint)subMesh >= MaxSubMeshes)
        {
            throw new ArgumentException($"Mesh.SetTriangles: sub-mesh {subMesh} of mesh '{Name}' is not one of 0 to {MaxSubMeshes - 1}.");
        }

        CheckTriangles(triangles, nameof(SetTriangles));
        while (_subMeshes.Count <= subMesh)
        {
            _subMeshes.Add([]);
        }

        _subMeshes[subMesh] = triangles;
        _indicesChanged = true;
        _maxIndex = HighestIndex();
    }

    /// <summary>Drops the vertices, every attribute and every triangle (one empty sub-mesh stays).</summary>
    public void Clear()
    {
        _subMeshes.Clear();
        _subMeshes.Add([]);
        _maxIndex = -1;
        _vertices = [];
        _normals = null;
        _uv = null;
        _uv2 = null;
        _colors = null;
        _tangents = null;
        _boneIndices = null;
        _boneWeights = null;
        _verticesChanged = true;
        _indicesChanged = true;
        _bounds = null;
        SetLevelsOfDetail(null);
    }

    public void MarkDynamic() => IsDynamic = true;

    public void MarkVerticesChanged()
    {
        _verticesChanged = true;
        _bounds = null;
    }

    /// <summary>
    /// The simplified copies drawn in this mesh's place as it gets small on screen, finest first (each
    /// with a smaller <see cref="MeshLevelOfDetail.ScreenHeight"/>); empty for none. The levels are copies
    /// of the vertices they keep, made when they were set: set them again after changing the vertices.
    /// </summary>
    public IReadOnlyList<MeshLevelOfDetail> LevelsOfDetail => _levels;

    /// <summary>
    /// Gives the mesh its levels of detail (null or empty: none), each built from this mesh's vertices now;
    /// the previous levels' meshes are disposed. Refused, with nothing changed, when there are more than
    /// <see cref="MaxLevelsOfDetail"/>, their screen heights do not decrease, a level has another sub-mesh
    /// count than this mesh, names a vertex this mesh does not have, or already belongs to a mesh.
    /// </summary>
    public void SetLevelsOfDetail(IReadOnlyList<MeshLevelOfDetail>? levels)
    {
        levels ??= [];
        if (levels.Count > MaxLevelsOfDetail)
        {
            throw new ArgumentException($"Mesh.SetLevelsOfDetail: {levels.Count} levels for mesh '{Name}'; at most {MaxLevelsOfDetail}.");
        }

        for (int i = 0; i < levels.Count; i++)
        {
            var level = levels[i] ?? throw new ArgumentException($"Mesh.SetLevelsOfDetail: level {i + 1} of mesh '{Name}' is null.");
            if (i > 0 && !(level.ScreenHeight < levels[i - 1].ScreenHeight))
            {
                throw new ArgumentException($"Mesh.SetLevelsOfDetail: level {i + 1} of mesh '{Name}' is drawn below {level.ScreenHeight} of the view's height, not below the {levels[i - 1].ScreenHeight} of the level before it; each level must be for a smaller size.");
            }

            if (level.SubMeshCount != SubMeshCount)
            {
                throw new ArgumentException($"Mesh.SetLevelsOfDetail: level {i + 1} has {level.SubMeshCount} sub-meshes, mesh '{Name}' {SubMeshCount}.");
            }

            var kept = level.SourceVertexSpan;
            if (kept.Length > 0 && kept[^1] >= VertexCount)
            {
                throw new ArgumentException($"Mesh.SetLevelsOfDetail: level {i + 1} keeps vertex {kept[^1]}, which mesh '{Name}' of {VertexCount} vertices does not have.");
            }

            bool twice = false;
            for (int j = 0; j < i; j++)
            {
                twice |= ReferenceEquals(levels[j], level);
            }

            if (twice)
            {
                throw new ArgumentException($"Mesh.SetLevelsOfDetail: level {i + 1} of mesh '{Name}' is given twice.");
            }

            if (level.Mesh is not null)
            {
                throw new ArgumentException($"Mesh.SetLevelsOfDetail: level {i + 1} given to mesh '{Name}' already belongs to another mesh (as '{level.Mesh.Name}'); make a new one.");
            }
        }

        var old = _levels;
        var built = new MeshLevelOfDetail[levels.Count];
        for (int i = 0; i < built.Length; i++)
        {
            levels[i].Build(this, i + 1);
            built[i] = levels[i];
        }

        _levels = built;
        foreach (var level in old)
        {
            level.Mesh?.Dispose();
        }
    }

    public void MarkTrianglesChanged()
    {
        _indicesChanged = true;
        _maxIndex = HighestIndex();
    }

    /// <summary>The smallest box around the vertices, as (min, max); kept until the vertices change.</summary>
    public (Vector3 Min, Vector3 Max) GetBounds() => _bounds ??= MeasureBounds();

    protected override void OnDisposed()
    {
        foreach (var level in _levels)
        {
            level.Mesh?.Dispose();
        }
    }

    private (Vector3 Min, Vector3 Max) MeasureBounds()
    {
        if (_vertices.Length == 0)
        {
            return (Vector3.Zero, Vector3.Zero);
        }

        var min = _vertices[0];
        var max = _vertices[0];
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        return (min, max);
    }

    /// <summary>Throws, naming the mesh, when an attribute or index does not fit the vertices.</summary>
    public void Validate()
    {
        int n = _vertices.Length;
        CheckLength(_normals, n, nameof(Normals));
        CheckLength(_uv, n, nameof(Uv));
        CheckLength(_uv2, n, nameof(Uv2));
        CheckLength(_colors, n, nameof(Colors));
        CheckLength(_tangents, n, nameof(Tangents));
        CheckLength(_boneIndices, n, nameof(BoneIndices));
        CheckLength(_boneWeights, n, nameof(BoneWeights));
        for (int s = 0; s < _subMeshes.Count; s++)
        {
            foreach (int index in _subMeshes[s])
            {
                if ((uint)index >= (uint)n)
                {
                    throw new InvalidOperationException($"Mesh '{Name}' sub-mesh {s} refers to vertex {index} of {n}.");
                }
            }
        }
    }

    protected override nint CreateNative(IGraphicsDevice device)
    {
        Validate();
        _verticesChanged = false;
        _indicesChanged = false;
        return device.CreateMesh(this);
    }

    protected override void ReleaseNative(IGraphicsDevice device, nint handle) => device.ReleaseMesh(this, handle);

    protected override void Synchronize(IGraphicsDevice device, nint handle)
    {
        if (_verticesChanged || _indicesChanged)
        {
            Validate();
            var changes = (_verticesChanged ? MeshChanges.Vertices : 0) | (_indicesChanged ? MeshChanges.Triangles : 0);
            _verticesChanged = false;
            _indicesChanged = false;
            device.UpdateMesh(this, handle, changes);
        }
    }

    private void SetAttribute<T>(ref T[]? field, T[]? value, string member)
    {
        if (value is not null && value.Length != _vertices.Length)
        {
            throw new ArgumentException($"Mesh.{member}: mesh '{Name}' has {_vertices.Length} vertices, so it takes {_vertices.Length} {member}, not {value.Length}.");
        }

        field = value;
        _verticesChanged = true;
    }

    private void CheckTriangles(int[] triangles, string member)
    {
        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException($"Mesh.{member}: {triangles.Length} indices do not make whole triangles (mesh '{Name}').");
        }

        int n = _vertices.Length;
        for (int i = 0; i < triangles.Length; i++)
        {
            if ((uint)triangles[i] >= (uint)n)
            {
                throw new ArgumentException(n == 0
                    ? $"Mesh.{member}: mesh '{Name}' has no vertices yet; set the vertices before the triangles."
                    : $"Mesh.{member}: index {triangles[i]} (element {i + 1}) is not a vertex of mesh '{Name}', which has {n} (0 to {n - 1}).");
            }
        }
    }

    private int HighestIndex()
    {
        int max = -1;
        foreach (var indices in _subMeshes)
        {
            foreach (int index in indices)
            {
                max = Math.Max(max, index);
            }
        }

        return max;
    }

    private void CheckLength<T>(T[]? array, int n, string what)
    {
        if (array is not null && array.Length != n)
        {
            throw new InvalidOperationException($"Mesh '{Name}' has {n} vertices but {array.Length} {what}.");
        }
    }

    private int CheckSubMesh(int subMesh)
    {
        if ((uint)subMesh >= (uint)_subMeshes.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(subMesh), subMesh, $"Mesh '{Name}' has {_subMeshes.Count} sub-meshes.");
        }

        return subMesh;
    }
}
