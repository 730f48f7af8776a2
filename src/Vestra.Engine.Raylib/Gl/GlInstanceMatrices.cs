using System.Numerics;
using Vestra.Engine.Rendering;

namespace Vestra.Engine.Raylib;

/// <summary>
/// Buffers of copies' matrices that stay on the GPU between frames (an <see cref="InstanceMatrices"/>
/// each, its handle the GL buffer name), and the pointing of a vertex array's instance attribute at one.
/// </summary>
internal static unsafe class GlInstanceMatrices
{
    public static nint Create(InstanceMatrices instances)
    {
        uint buffer = Gl.GenOne(Gl.GenBuffers);
        Upload(buffer, instances);
        return (nint)buffer;
    }

    public static void Update(InstanceMatrices instances, nint handle) => Upload((uint)handle, instances);

    public static void Release(nint handle) => Gl.DeleteOne(Gl.DeleteBuffers, (uint)handle);

    /// <summary>Points the bound vertex array's instance attribute at <paramref name="buffer"/>: a mat4 takes four locations, one column each.</summary>
    public static void PointAt(uint buffer)
    {
        Gl.BindBuffer(Gl.ArrayBuffer, buffer);
        for (uint i = 0; i < 4; i++)
        {
            uint location = GlMesh.InstanceLocation + i;
            Gl.VertexAttribPointer(location, 4, Gl.Float, 0, sizeof(Matrix4x4), (void*)(i * 16));
            Gl.EnableVertexAttribArray(location);
            Gl.VertexAttribDivisor(location, 1);
        }

        Gl.BindBuffer(Gl.ArrayBuffer, 0);
    }

    private static void Upload(uint buffer, InstanceMatrices instances)
    {
        var matrices = instances.Matrices;
        Gl.BindBuffer(Gl.ArrayBuffer, buffer);
        fixed (Matrix4x4* p = matrices)
        {
            // Never zero bytes: an empty placement keeps a valid buffer.
            Gl.BufferData(Gl.ArrayBuffer, Math.Max(1, matrices.Length) * sizeof(Matrix4x4), matrices.Length == 0 ? null : p, Gl.StaticDraw);
        }

        Gl.BindBuffer(Gl.ArrayBuffer, 0);
    }
}
