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

        // A mat4 attribute takes four locations, one column each.
        for (uint i = 0; i < 4; i++)
        {
            uint location = GlMesh.InstanceLocation + i;
            Gl.VertexAttribPointer(location, 4, Gl.Float, 0, sizeof(Matrix4x4), (void*)(i * 16));
            Gl.EnableVertexAttribArray(location);
            Gl.VertexAttribDivisor(location, 1);
        }

        Gl.BindBuffer(Gl.ArrayBuffer, 0);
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
