using Vestra.Engine.Rendering;

namespace Vestra.Engine.Raylib;

/// <summary>
/// Screen quads collected into one stream buffer and drawn together while they share a texture, so a
/// line of text is one draw. The index pattern (0, 1, 2, 2, 3, 0) per quad is made once.
/// </summary>
internal sealed unsafe class ScreenQuadBatch : IDisposable
{
    public const int MaxQuads = 8192;

    private readonly ScreenVertex[] _vertices = new ScreenVertex[MaxQuads * 4];
    private uint _vao;
    private uint _vertexBuffer;
    private uint _indexBuffer;
    private int _count;

    public ScreenQuadBatch()
    {
        _vao = Gl.GenOne(Gl.GenVertexArrays);
        Gl.BindVertexArray(_vao);
        _vertexBuffer = Gl.GenOne(Gl.GenBuffers);
        Gl.BindBuffer(Gl.ArrayBuffer, _vertexBuffer);
        Gl.BufferData(Gl.ArrayBuffer, _vertices.Length * sizeof(ScreenVertex), null, Gl.StreamDraw);
        int stride = sizeof(ScreenVertex);
        Gl.VertexAttribPointer(GlMesh.PositionLocation, 2, Gl.Float, 0, stride, (void*)0);
        Gl.EnableVertexAttribArray(GlMesh.PositionLocation);
        Gl.VertexAttribPointer(GlMesh.UvLocation, 2, Gl.Float, 0, stride, (void*)8);
        Gl.EnableVertexAttribArray(GlMesh.UvLocation);
        Gl.VertexAttribPointer(GlMesh.ColorLocation, 4, Gl.UnsignedByte, 1, stride, (void*)16);
        Gl.EnableVertexAttribArray(GlMesh.ColorLocation);

        var indices = new uint[MaxQuads * 6];
        for (uint q = 0; q < MaxQuads; q++)
        {
            uint v = q * 4;
            int i = (int)q * 6;
            (indices[i], indices[i + 1], indices[i + 2], indices[i + 3], indices[i + 4], indices[i + 5]) = (v, v + 1, v + 2, v + 2, v + 3, v);
        }

        _indexBuffer = Gl.GenOne(Gl.GenBuffers);
        Gl.BindBuffer(Gl.ElementArrayBuffer, _indexBuffer);
        fixed (uint* p = indices)
        {
            Gl.BufferData(Gl.ElementArrayBuffer, indices.Length * sizeof(uint), p, Gl.StaticDraw);
        }

        Gl.BindVertexArray(0);
        Gl.BindBuffer(Gl.ArrayBuffer, 0);
    }

    public nint Texture { get; private set; }

    public bool IsEmpty => _count == 0;

    /// <summary>Whether these quads can join the batch (same texture, room left).</summary>
    public bool Accepts(nint texture, int vertexCount) => (_count == 0 || texture == Texture) && _count + vertexCount <= _vertices.Length;

    public void Add(nint texture, ReadOnlySpan<ScreenVertex> vertices)
    {
        Texture = texture;
        vertices.CopyTo(_vertices.AsSpan(_count));
        _count += vertices.Length;
    }

    /// <summary>Empties the batch without drawing it.</summary>
    public void Discard() => _count = 0;

    /// <summary>Draws what was collected with the current program and texture, then empties the batch.</summary>
    public void Draw()
    {
        if (_count == 0)
        {
            return;
        }

        Gl.BindVertexArray(_vao);
        Gl.BindBuffer(Gl.ArrayBuffer, _vertexBuffer);
        fixed (ScreenVertex* p = _vertices)
        {
            Gl.BufferSubData(Gl.ArrayBuffer, 0, _count * sizeof(ScreenVertex), p);
        }

        Gl.DrawElements(Gl.Triangles, _count / 4 * 6, Gl.UnsignedInt, null);
        Gl.BindVertexArray(0);
        _count = 0;
    }

    /// <summary>Large lists go in slices that fit the buffer.</summary>
    public static int SliceLength(int remaining) => Math.Min(remaining, MaxQuads * 4);

    public void Dispose()
    {
        Gl.DeleteOne(Gl.DeleteBuffers, _vertexBuffer);
        Gl.DeleteOne(Gl.DeleteBuffers, _indexBuffer);
        Gl.DeleteOne(Gl.DeleteVertexArrays, _vao);
        (_vertexBuffer, _indexBuffer, _vao) = (0, 0, 0);
    }
}
