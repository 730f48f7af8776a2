using System.Numerics;

namespace Vestra.Engine.Raylib;

/// <summary>
/// The stream buffer an instanced draw's per-copy matrices go in; it grows to the largest draw and is
/// rewritten in place after that.
/// </summary>
internal sealed unsafe class GlInstanceBuffer : IDisposable
{
    private uint _buffer = Gl.GenOne(Gl.GenBuffers);
    private int _bytes;

    /// <summary>Uploads the matrices and points the bound vertex array's instance attribute at them.</summary>
    public void Upload(ReadOnlySpan<Matrix4x4> instances)
    {
        int bytes = instances.Length * sizeof(Matrix4x4);
        Gl.BindBuffer(Gl.ArrayBuffer, _buffer);
        fixed (Matrix4x4* p = instances)
        {
            if (bytes > _bytes)
            {
                Gl.BufferData(Gl.ArrayBuffer, bytes, p, Gl.StreamDraw);
                _bytes = bytes;
            }
            else
            {
                Gl.BufferSubData(Gl.ArrayBuffer, 0, bytes, p);
            }
        }

        GlInstanceMatrices.PointAt(_buffer);
    }

    /// <summary>Turns the instance attribute off again, so a plain draw of the same vertex array reads none.</summary>
    public static void Unbind()
    {
        for (uint i = 0; i < 4; i++)
        {
            Gl.DisableVertexAttribArray(GlMesh.InstanceLocation + i);
        }
    }

    public void Dispose()
    {
        Gl.DeleteOne(Gl.DeleteBuffers, _buffer);
        _buffer = 0;
    }
}
