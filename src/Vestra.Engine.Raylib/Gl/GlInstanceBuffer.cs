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
        fixed (Matrix4x4* p = instances)
        {
            Fill(_buffer, ref _bytes, p, instances.Length * sizeof(Matrix4x4));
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

        fixed (Vector4* p = values)
        {
            Fill(_dataBuffer, ref _dataBytes, p, values.Length * sizeof(Vector4));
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

    // Binds buffer and writes bytes into it: a new store only when they outgrow the one it has.
    private static void Fill(uint buffer, ref int capacity, void* data, int bytes)
    {
        Gl.BindBuffer(Gl.ArrayBuffer, buffer);
        if (bytes > capacity)
        {
            Gl.BufferData(Gl.ArrayBuffer, bytes, data, Gl.StreamDraw);
            capacity = bytes;
        }
        else
        {
            Gl.BufferSubData(Gl.ArrayBuffer, 0, bytes, data);
        }
    }
}
