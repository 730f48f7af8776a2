/*
 * Draws one quad at a time from a vertex array whose four corners are overwritten on each draw.
 * The constructor sets the attribute layout and index order once. Draw then converts and uploads
 * the corners and issues the call with whatever program and uniforms the caller has already bound.
 */
using System.Numerics;
using Vestra.Engine.Rendering;

namespace Vestra.Engine.Raylib;

/// <summary>The vertex array an immediate quad is drawn from: four corners streamed per quad.</summary>
internal sealed unsafe class ImmediateQuad : IDisposable
{
    private readonly QuadVertex[] _corners = new QuadVertex[4];
    private uint _vao;
    private uint _vertexBuffer;
    private uint _indexBuffer;

    public ImmediateQuad()
    {
        _vao = Gl.GenOne(Gl.GenVertexArrays);
        Gl.BindVertexArray(_vao);
        _vertexBuffer = Gl.GenOne(Gl.GenBuffers);
        Gl.BindBuffer(Gl.ArrayBuffer, _vertexBuffer);
        // Only reserves room for four vertices; Draw fills it with BufferSubData, which cannot
        // grow it.
        Gl.BufferData(Gl.ArrayBuffer, 4 * sizeof(QuadVertex), null, Gl.StreamDraw);
        int stride = sizeof(QuadVertex);
        Gl.VertexAttribPointer(GlMesh.PositionLocation, 3, Gl.Float, 0, stride, (void*)0);
        Gl.EnableVertexAttribArray(GlMesh.PositionLocation);
        Gl.VertexAttribPointer(GlMesh.UvLocation, 2, Gl.Float, 0, stride, (void*)12);
        Gl.EnableVertexAttribArray(GlMesh.UvLocation);
        Gl.VertexAttribPointer(GlMesh.ColorLocation, 4, Gl.Float, 0, stride, (void*)20);
        Gl.EnableVertexAttribArray(GlMesh.ColorLocation);
        uint* indices = stackalloc uint[] { 0, 1, 2, 2, 3, 0 };
        _indexBuffer = Gl.GenOne(Gl.GenBuffers);
        Gl.BindBuffer(Gl.ElementArrayBuffer, _indexBuffer);
        Gl.BufferData(Gl.ElementArrayBuffer, 6 * sizeof(uint), indices, Gl.StaticDraw);
        // The vertex array records the element buffer binding, so it is unbound while that buffer
        // is still bound.
        Gl.BindVertexArray(0);
        Gl.BindBuffer(Gl.ArrayBuffer, 0);
    }

    /// <summary>
    /// Corners must run in order around the quad, since the indices split it along the 0-2
    /// diagonal; fewer than four throw, extra ones are ignored.
    /// </summary>
    public void Draw(ReadOnlySpan<ImmediateVertex> corners)
    {
        for (int i = 0; i < 4; i++)
        {
            var c = corners[i];
            _corners[i] = new QuadVertex(c.Position, c.Uv, c.Color.ToVector4());
        }

        Gl.BindVertexArray(_vao);
        Gl.BindBuffer(Gl.ArrayBuffer, _vertexBuffer);
        fixed (QuadVertex* p = _corners)
        {
            Gl.BufferSubData(Gl.ArrayBuffer, 0, 4 * sizeof(QuadVertex), p);
        }

        Gl.DrawElements(Gl.Triangles, 6, Gl.UnsignedInt, null);
        Gl.BindVertexArray(0);
    }

    public void Dispose()
    {
        Gl.DeleteOne(Gl.DeleteBuffers, _vertexBuffer);
        Gl.DeleteOne(Gl.DeleteBuffers, _indexBuffer);
        Gl.DeleteOne(Gl.DeleteVertexArrays, _vao);
        (_vertexBuffer, _indexBuffer, _vao) = (0, 0, 0);
    }

    /// <summary>
    /// Field order must match the constructor's attribute offsets: 12 bytes of position, then 8 of
    /// uv, put the colour at 20.
    /// </summary>
    private readonly record struct QuadVertex(Vector3 Position, Vector2 Uv, Vector4 Color);
}
