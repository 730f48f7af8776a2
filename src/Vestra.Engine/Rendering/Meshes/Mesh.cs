using System.Numerics;
using Vestra.Engine.Mathematics;

namespace Vestra.Engine.Rendering;

/// <summary>
/// Triangles over vertex attributes: positions, and optionally normals, two texture-coordinate sets
/// (the second for lightmaps), colours, tangents, and bone indices and weights for GPU skinning.
/// Triangles are grouped in sub-meshes (a renderer draws sub-mesh i with its material i) and wind
/// clockwise as seen from their front. The arrays are the mesh's own: after editing one in place call
/// <see cref="MarkVerticesChanged"/>; the GPU copy is brought up to date when the mesh is next drawn.
/// </summary>
public sealed class Mesh : GraphicsResource
{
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
            _vertices = value ?? [];
            _verticesChanged = true;
        }
    }

    public Vector3[]? Normals
    {
        get => _normals;
        set => SetAttribute(ref _normals, value);
    }

    public Vector2[]? Uv
    {
        get => _uv;
        set => SetAttribute(ref _uv, value);
    }

    /// <summary>The second texture-coordinate set, used for lightmaps.</summary>
    public Vector2[]? Uv2
    {
        get => _uv2;
        set => SetAttribute(ref _uv2, value);
    }

    public Color32[]? Colors
    {
        get => _colors;
        set => SetAttribute(ref _colors, value);
    }

    public Vector4[]? Tangents
    {
        get => _tangents;
        set => SetAttribute(ref _tangents, value);
    }

    /// <summary>Up to four bone indices per vertex, as floats.</summary>
    public Vector4[]? BoneIndices
    {
        get => _boneIndices;
        set => SetAttribute(ref _boneIndices, value);
    }

    public Vector4[]? BoneWeights
    {
        get => _boneWeights;
        set => SetAttribute(ref _boneWeights, value);
    }

    /// <summary>The triangles of sub-mesh 0; setting them makes the mesh a single sub-mesh.</summary>
    public int[] Triangles
    {
        get => _subMeshes[0];
        set
        {
            _subMeshes.Clear();
            _subMeshes.Add(value ?? []);
            _indicesChanged = true;
        }
    }

    public int[] GetTriangles(int subMesh) => _subMeshes[CheckSubMesh(subMesh)];

    /// <summary>Sets the triangles of a sub-mesh; sub-meshes up to it are added (empty) as needed.</summary>
    public void SetTriangles(int[] triangles, int subMesh)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException($"Mesh '{Name}': {triangles.Length} indices do not make whole triangles.", nameof(triangles));
        }

        while (_subMeshes.Count <= subMesh)
        {
            _subMeshes.Add([]);
        }

        _subMeshes[subMesh] = triangles;
        _indicesChanged = true;
    }

    public void MarkDynamic() => IsDynamic = true;

    public void MarkVerticesChanged() => _verticesChanged = true;

    public void MarkTrianglesChanged() => _indicesChanged = true;

    /// <summary>The smallest box around the vertices, as (min, max).</summary>
    public (Vector3 Min, Vector3 Max) GetBounds()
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

    private void SetAttribute<T>(ref T[]? field, T[]? value)
    {
        field = value;
        _verticesChanged = true;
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
