using System.Numerics;

namespace Vestra.Engine.Raylib;

/// <summary>
/// The stream buffers an instanced draw's per-copy matrices and instanced property values go in; each
/// grows to the largest draw and is rewritten in place after that.
/// </summary>
internal sealed unsafe class GlInstanceBuffer : IDisposable
{
    public const uint DataLocation = GlMesh.InstanceLocation + 4;

    private uint _buffer = Gl.GenOne(Gl.GenBuffers);
    private int _bytes;
    private uint _dataBuffer = Gl.GenOne(Gl.GenBuffers);
    private int _dataBytes;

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

    /// <summary>
    /// Gives the bound vertex array's vs_InstanceData: one value per copy from <paramref name="values"/>, or
    /// <paramref name="shared"/> for every copy when there are none.
    /// </summary>
    public void UploadData(ReadOnlySpan<Vector4> values, Vector4 shared)
    {
        if (values.IsEmpty)
        {
            // A disabled array reads the generic value, the same for every copy.
            Gl.DisableVertexAttribArray(DataLocation);
            Gl.VertexAttrib4f(DataLocation, shared.X, shared.Y, shared.Z, shared.W);
            return;
        }

        int bytes = values.Length * sizeof(Vector4);
        Gl.BindBuffer(Gl.ArrayBuffer, _dataBuffer);
        fixed (Vector4* p = values)
        {
            if (bytes > _dataBytes)
            {
                Gl.BufferData(Gl.ArrayBuffer, bytes, p, Gl.StreamDraw);
                _dataBytes = bytes;
            }
            else
            {
                Gl.BufferSubData(Gl.ArrayBuffer, 0, bytes, p);
            }
        }

        Gl.VertexAttribPointer(DataLocation, 4, Gl.Float, 0, sizeof(Vector4), null);
        Gl.EnableVertexAttribArray(DataLocation);
        Gl.VertexAttribDivisor(DataLocation, 1);
        Gl.BindBuffer(Gl.ArrayBuffer, 0);
    }

    /// <summary>Turns the instance attributes off again, so a plain draw of the same vertex array reads none.</summary>
    public static void Unbind()
    {
        for (uint i = 0; i < 4; i++)
        {
            Gl.DisableVertexAttribArray(GlMesh.InstanceLocation + i);
        }

        Gl.DisableVertexAttribArray(DataLocation);
    }

    public void Dispose()
    {
        Gl.DeleteOne(Gl.DeleteBuffers, _buffer);
        Gl.DeleteOne(Gl.DeleteBuffers, _dataBuffer);
        (_buffer, _dataBuffer) = (0, 0);
    }
}
