namespace Vestra.Engine.Rendering;

/// <summary>
/// A simplified copy of a mesh, drawn in its place while the mesh's bounds cover less than
/// <see cref="ScreenHeight"/> of the camera's view height. It is made of the source mesh's own vertices:
/// <see cref="SourceVertices"/> names them (in increasing order) and the level's triangles index into that
/// list, so every vertex it keeps has the source's position, normal, uv, colour and bone influences, and a
/// skinned level deforms as the full mesh does. The source mesh builds the level's own mesh when the level
/// is given to it (<see cref="Mesh.SetLevelsOfDetail"/>) and disposes it with itself.
/// </summary>
public sealed class MeshLevelOfDetail
{
    private readonly int[] _sourceVertices;
    private readonly int[][] _triangles;

    /// <param name="screenHeight">The fraction of the view's height (0 to 1, exclusive) below which this level is drawn.</param>
    /// <param name="sourceVertices">The source mesh's vertices the level keeps, in increasing order.</param>
    /// <param name="subMeshTriangles">Per sub-mesh of the source, the level's triangles as indices into <paramref name="sourceVertices"/>.</param>
    public MeshLevelOfDetail(float screenHeight, int[] sourceVertices, IReadOnlyList<int[]> subMeshTriangles)
    {
        ArgumentNullException.ThrowIfNull(sourceVertices);
        ArgumentNullException.ThrowIfNull(subMeshTriangles);
        if (!(screenHeight > 0f && screenHeight < 1f))
        {
            throw new ArgumentOutOfRangeException(nameof(screenHeight), screenHeight, "A level's screen height is a fraction of the view's height, above 0 and below 1.");
        }

        for (int i = 1; i < sourceVertices.Length; i++)
        {
            if (sourceVertices[i] <= sourceVertices[i - 1])
            {
                throw new ArgumentException($"A level's source vertices must be in increasing order; {sourceVertices[i]} follows {sourceVertices[i - 1]} (element {i}).", nameof(sourceVertices));
            }
        }

        if (sourceVertices.Length > 0 && sourceVertices[0] < 0)
        {
            throw new ArgumentException($"A level's source vertex {sourceVertices[0]} is not a vertex.", nameof(sourceVertices));
        }

        _triangles = new int[subMeshTriangles.Count][];
        for (int s = 0; s < subMeshTriangles.Count; s++)
        {
            var triangles = subMeshTriangles[s] ?? throw new ArgumentException($"Sub-mesh {s} of a level has no triangle list.", nameof(subMeshTriangles));
            if (triangles.Length % 3 != 0)
            {
                throw new ArgumentException($"Sub-mesh {s} of a level has {triangles.Length} indices, not whole triangles.", nameof(subMeshTriangles));
            }

            foreach (int index in triangles)
            {
                if ((uint)index >= (uint)sourceVertices.Length)
                {
                    throw new ArgumentException($"Sub-mesh {s} of a level refers to its vertex {index} of {sourceVertices.Length}.", nameof(subMeshTriangles));
                }
            }

            _triangles[s] = (int[])triangles.Clone();
        }

        ScreenHeight = screenHeight;
        _sourceVertices = (int[])sourceVertices.Clone();
    }

    public float ScreenHeight { get; }

    public IReadOnlyList<int> SourceVertices => _sourceVertices;

    public int SubMeshCount => _triangles.Length;

    /// <summary>The level's mesh, made by the source mesh it was given to (null before then).</summary>
    public Mesh? Mesh { get; private set; }

    public int TriangleCount
    {
        get
        {
            int n = 0;
            foreach (var t in _triangles)
            {
                n += t.Length / 3;
            }

            return n;
        }
    }

    public IReadOnlyList<int> GetTriangles(int subMesh) => _triangles[subMesh];

    internal ReadOnlySpan<int> SourceVertexSpan => _sourceVertices;

    /// <summary>Copies the kept vertices' attributes out of <paramref name="source"/> into a mesh of the level's own.</summary>
    internal Mesh Build(Mesh source, int level)
    {
        if (Mesh is not null)
        {
            throw new InvalidOperationException($"This level already belongs to mesh '{Mesh.Name}'; make a new one for '{source.Name}'.");
        }

        var mesh = new Mesh($"{source.Name} LOD{level}") { Vertices = Pick(source.Vertices)! };
        mesh.Normals = Pick(source.Normals);
        mesh.Uv = Pick(source.Uv);
        mesh.Uv2 = Pick(source.Uv2);
        mesh.Colors = Pick(source.Colors);
        mesh.Tangents = Pick(source.Tangents);
        mesh.BoneIndices = Pick(source.BoneIndices);
        mesh.BoneWeights = Pick(source.BoneWeights);
        for (int s = 0; s < _triangles.Length; s++)
        {
            mesh.SetTriangles(_triangles[s], s);
        }

        Mesh = mesh;
        return mesh;
    }

    private T[]? Pick<T>(T[]? attribute)
    {
        if (attribute is null)
        {
            return null;
        }

        var picked = new T[_sourceVertices.Length];
        for (int i = 0; i < picked.Length; i++)
        {
            picked[i] = attribute[_sourceVertices[i]];
        }

        return picked;
    }
}
