/*
 * Copies a Mesh into GL buffers and records what a draw needs: the vertex array, the attributes
 * present and each sub-mesh's index range. The constructor uploads everything, and Update repeats
 * the vertex or index half according to the change flags. Both halves reuse a store whose byte
 * size has not changed. Calls need a current context with Gl loaded, and Dispose frees the GL
 * objects.
 */
using Vestra.Engine.Rendering;

namespace Vestra.Engine.Raylib;

/// <summary>
/// A mesh on the GPU: a vertex array with one buffer per attribute at the locations the GLSL prelude
/// declares, and one 32-bit index buffer holding every sub-mesh in turn.
/// </summary>
internal sealed unsafe class GlMesh : IDisposable
{
    public const uint PositionLocation = 0, UvLocation = 1, NormalLocation = 2, ColorLocation = 3;
    public const uint TangentLocation = 4, Uv2Location = 5, BoneIndicesLocation = 6, BoneWeightsLocation = 7;
    /// <summary>
    /// An instance matrix fills locations 8 to 11, just past the eight mesh attributes, whose
    /// locations also index _buffers and _bufferBytes.
    /// </summary>
    public const uint InstanceLocation = 8;

    private readonly uint[] _buffers = new uint[8];
    private readonly int[] _bufferBytes = new int[8];
    private int[] _subMeshStart = [];
    private int[] _subMeshCount = [];
    private uint _indexBuffer;
    private int _indexBytes;
    /// <summary>
    /// Kept between uploads so that repeated index updates do not allocate; it may be longer than
    /// the current index total.
    /// </summary>
    private int[] _indexScratch = [];

    public GlMesh(Mesh mesh)
    {
        Vao = Gl.GenOne(Gl.GenVertexArrays);
        // Set before the uploads, which pass it to BufferData.
        Usage = mesh.IsDynamic ? Gl.DynamicDraw : Gl.StaticDraw;
        UploadVertices(mesh);
        UploadIndices(mesh);
    }

    public uint Vao { get; private set; }

    public uint Usage { get; private set; }

    /// <summary>Which attribute locations have data (bit per location).</summary>
    public int PresentAttributes { get; private set; }

    /// <summary>
    /// Counted in indices, not bytes. Sub-meshes of 6 and 3 indices start at 0 and 6.
    /// </summary>
    public int IndexStart(int subMesh) => _subMeshStart[subMesh];

    public int IndexCount(int subMesh) => _subMeshCount[subMesh];

    public void Update(Mesh mesh, MeshChanges changes)
    {
        // The switch goes one way only, and a buffer takes up the new hint when its store is next
        // reallocated.
        if (mesh.IsDynamic && Usage != Gl.DynamicDraw)
        {
            Usage = Gl.DynamicDraw;
        }

        if ((changes & MeshChanges.Vertices) != 0)
        {
            UploadVertices(mesh);
        }

        if ((changes & MeshChanges.Triangles) != 0)
        {
            UploadIndices(mesh);
        }
    }

    public void Dispose()
    {
        for (int i = 0; i < _buffers.Length; i++)
        {
            Gl.DeleteOne(Gl.DeleteBuffers, _buffers[i]);
            _buffers[i] = 0;
        }

        Gl.DeleteOne(Gl.DeleteBuffers, _indexBuffer);
        Gl.DeleteOne(Gl.DeleteVertexArrays, Vao);
        (_indexBuffer, Vao) = (0, 0);
    }

    private void UploadVertices(Mesh mesh)
    {
        // The attribute calls below record into the bound vertex array, so it must be bound first.
        Gl.BindVertexArray(Vao);
        int present = 0;
        present |= Attribute(PositionLocation, mesh.Vertices, 3, Gl.Float, false);
        present |= Attribute(UvLocation, mesh.Uv, 2, Gl.Float, false);
        present |= Attribute(NormalLocation, mesh.Normals, 3, Gl.Float, false);
        // Normalised bytes reach the shader as 0 to 1, so 255 reads as 1.0.
        present |= Attribute(ColorLocation, mesh.Colors, 4, Gl.UnsignedByte, true);
        present |= Attribute(TangentLocation, mesh.Tangents, 4, Gl.Float, false);
        present |= Attribute(Uv2Location, mesh.Uv2, 2, Gl.Float, false);
        present |= Attribute(BoneIndicesLocation, mesh.BoneIndices, 4, Gl.Float, false);
        present |= Attribute(BoneWeightsLocation, mesh.BoneWeights, 4, Gl.Float, false);
        PresentAttributes = present;
        Gl.BindVertexArray(0);
        Gl.BindBuffer(Gl.ArrayBuffer, 0);
    }

    private int Attribute<T>(uint location, T[]? data, int components, uint type, bool normalized)
        where T : unmanaged
    {
        // With the array disabled, a draw reads the context's default for this location. The
        // buffer is kept for later data.
        if (data is null || data.Length == 0)
        {
            Gl.DisableVertexAttribArray(location);
            return 0;
        }

        ref uint buffer = ref _buffers[location];
        if (buffer == 0)
        {
            buffer = Gl.GenOne(Gl.GenBuffers);
        }

        int bytes = data.Length * sizeof(T);
        Gl.BindBuffer(Gl.ArrayBuffer, buffer);
        fixed (T* p = data)
        {
            // Same size: overwrite in place; otherwise reallocate the store.
            if (bytes == _bufferBytes[location])
            {
                Gl.BufferSubData(Gl.ArrayBuffer, 0, bytes, p);
            }
            else
            {
                Gl.BufferData(Gl.ArrayBuffer, bytes, p, Usage);
                _bufferBytes[location] = bytes;
            }
        }

        // Each attribute has its own tightly packed buffer, so the stride is the element size and
        // the offset is zero.
        Gl.VertexAttribPointer(location, components, type, normalized ? (byte)1 : (byte)0, sizeof(T), null);
        Gl.EnableVertexAttribArray(location);
        // Positions, UVs and normals together give 1 | 2 | 4 = 7.
        return 1 << (int)location;
    }

    private void UploadIndices(Mesh mesh)
    {
        int total = 0;
        int n = mesh.SubMeshCount;
        if (_subMeshStart.Length != n)
        {
            _subMeshStart = new int[n];
            _subMeshCount = new int[n];
        }

        // Ranges are laid out first, because the total sizes the scratch array and the starts
        // place each copy.
        for (int s = 0; s < n; s++)
        {
            _subMeshStart[s] = total;
            _subMeshCount[s] = mesh.GetTriangles(s).Length;
            total += _subMeshCount[s];
        }

        if (_indexScratch.Length < total)
        {
            _indexScratch = new int[total];
        }

        for (int s = 0; s < n; s++)
        {
            mesh.GetTriangles(s).CopyTo(_indexScratch, _subMeshStart[s]);
        }

        // The index buffer binding is stored in the vertex array, so the array is bound before it.
        Gl.BindVertexArray(Vao);
        if (_indexBuffer == 0)
        {
            _indexBuffer = Gl.GenOne(Gl.GenBuffers);
        }

        Gl.BindBuffer(Gl.ElementArrayBuffer, _indexBuffer);
        // Sized for at least one index, so a mesh without triangles gets a 4-byte store, not an
        // empty one.
        int bytes = Math.Max(total, 1) * sizeof(int);
        fixed (int* p = _indexScratch)
        {
            if (bytes == _indexBytes)
            {
                Gl.BufferSubData(Gl.ElementArrayBuffer, 0, bytes, p);
            }
            else
            {
                Gl.BufferData(Gl.ElementArrayBuffer, bytes, total == 0 ? null : p, Usage);
                _indexBytes = bytes;
            }
        }

        // Unbinding the array first, with the index buffer still bound, keeps that buffer attached
        // to it.
        Gl.BindVertexArray(0);
    }

    /// <summary>Values a draw reads for attributes a mesh does not have (generic attributes are context state).</summary>
    public static void SetAttributeDefaults()
    {
        // Vertex arrays do not store these values, so one call serves many meshes until something
        // changes them. White leaves a multiplied colour unchanged, and position has no default
        // here.
        Gl.VertexAttrib4f(UvLocation, 0f, 0f, 0f, 1f);
        Gl.VertexAttrib4f(NormalLocation, 0f, 0f, -1f, 1f);
        Gl.VertexAttrib4f(ColorLocation, 1f, 1f, 1f, 1f);
        Gl.VertexAttrib4f(TangentLocation, 1f, 0f, 0f, 1f);
        Gl.VertexAttrib4f(Uv2Location, 0f, 0f, 0f, 1f);
        Gl.VertexAttrib4f(BoneIndicesLocation, 0f, 0f, 0f, 0f);
        Gl.VertexAttrib4f(BoneWeightsLocation, 0f, 0f, 0f, 0f);
    }
}
