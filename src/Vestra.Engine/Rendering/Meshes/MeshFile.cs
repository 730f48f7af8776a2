using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using Vestra.Engine.Mathematics;

namespace Vestra.Engine.Rendering;

/// <summary>
/// The stored form of a mesh asset (docs/gpu-animation.md), little-endian: the magic "VSTRMESH", a
/// 16-bit version (1), a 16-bit set of attribute flags, the vertex and sub-mesh counts, then the
/// positions, and the normals, uv, colours (4 bytes each), bone indices and bone weights that the flags
/// name, then per sub-mesh its index count and indices (32-bit). Reading checks every count against
/// the bytes that are left before it allocates, every index against the vertex count, and refuses flags
/// it does not know.
/// </summary>
public static class MeshFile
{
    public const ushort Version = 1;

    /// <summary>The most vertices a stored mesh may have.</summary>
    public const int MaxVertices = 1 << 22;

    private const ushort HasNormals = 1;
    private const ushort HasUv = 2;
    private const ushort HasColors = 4;
    private const ushort HasBones = 8;
    private const ushort KnownFlags = HasNormals | HasUv | HasColors | HasBones;

    private static readonly byte[] s_magic = "VSTRMESH"u8.ToArray();

    public static byte[] Write(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        mesh.Validate();
        ushort flags = (ushort)((mesh.Normals is null ? 0 : HasNormals) | (mesh.Uv is null ? 0 : HasUv) | (mesh.Colors is null ? 0 : HasColors)
            | (mesh.BoneIndices is null || mesh.BoneWeights is null ? 0 : HasBones));
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        writer.Write(s_magic);
        writer.Write(Version);
        writer.Write(flags);
        writer.Write(mesh.VertexCount);
        writer.Write(mesh.SubMeshCount);
        writer.Write(MemoryMarshal.AsBytes(mesh.Vertices.AsSpan()));
        if ((flags & HasNormals) != 0)
        {
            writer.Write(MemoryMarshal.AsBytes(mesh.Normals.AsSpan()));
        }

        if ((flags & HasUv) != 0)
        {
            writer.Write(MemoryMarshal.AsBytes(mesh.Uv.AsSpan()));
        }

        if ((flags & HasColors) != 0)
        {
            writer.Write(MemoryMarshal.AsBytes(mesh.Colors.AsSpan()));
        }

        if ((flags & HasBones) != 0)
        {
            writer.Write(MemoryMarshal.AsBytes(mesh.BoneIndices.AsSpan()));
            writer.Write(MemoryMarshal.AsBytes(mesh.BoneWeights.AsSpan()));
        }

        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var triangles = mesh.GetTriangles(s);
            writer.Write(triangles.Length);
            writer.Write(MemoryMarshal.AsBytes(triangles.AsSpan()));
        }

        writer.Flush();
        return stream.ToArray();
    }

    /// <summary>Reads a stored mesh named <paramref name="name"/>; throws <see cref="InvalidDataException"/> saying what is wrong.</summary>
    public static Mesh Read(string name, ReadOnlySpan<byte> bytes)
    {
        if (!BitConverter.IsLittleEndian)
        {
            throw new PlatformNotSupportedException("Stored meshes are read on little-endian machines only.");
        }

        int at = 0;
        if (bytes.Length < 24 || !bytes[..8].SequenceEqual(s_magic))
        {
            throw new InvalidDataException("not a stored mesh (no VSTRMESH magic)");
        }

        at = 8;
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[at..]);
        ushort flags = BinaryPrimitives.ReadUInt16LittleEndian(bytes[(at + 2)..]);
        int vertexCount = BinaryPrimitives.ReadInt32LittleEndian(bytes[(at + 4)..]);
        int subMeshCount = BinaryPrimitives.ReadInt32LittleEndian(bytes[(at + 8)..]);
        at += 12;
        if (version != Version)
        {
            throw new InvalidDataException($"a stored mesh of version {version}; this build reads version {Version}");
        }

        if ((flags & ~KnownFlags) != 0)
        {
            // A later version's attribute read as absent would shift every array after it.
            throw new InvalidDataException($"a stored mesh with unknown flags 0x{flags & ~KnownFlags:X4} set (this build knows 0x{KnownFlags:X4})");
        }

        if (vertexCount < 0 || vertexCount > MaxVertices || subMeshCount < 1 || subMeshCount > 256)
        {
            throw new InvalidDataException($"a stored mesh of {vertexCount} vertices and {subMeshCount} sub-meshes is outside the accepted sizes (at most {MaxVertices} vertices, 1 to 256 sub-meshes)");
        }

        var mesh = new Mesh(name) { Vertices = Take<Vector3>(bytes, ref at, vertexCount) };
        if ((flags & HasNormals) != 0)
        {
            mesh.Normals = Take<Vector3>(bytes, ref at, vertexCount);
        }

        if ((flags & HasUv) != 0)
        {
            mesh.Uv = Take<Vector2>(bytes, ref at, vertexCount);
        }

        if ((flags & HasColors) != 0)
        {
            mesh.Colors = Take<Color32>(bytes, ref at, vertexCount);
        }

        if ((flags & HasBones) != 0)
        {
            mesh.BoneIndices = Take<Vector4>(bytes, ref at, vertexCount);
            mesh.BoneWeights = Take<Vector4>(bytes, ref at, vertexCount);
        }

        for (int s = 0; s < subMeshCount; s++)
        {
            var count = Take<int>(bytes, ref at, 1)[0];
            if (count < 0 || count % 3 != 0)
            {
                throw new InvalidDataException($"sub-mesh {s} of the stored mesh has {count} indices, not whole triangles");
            }

            var triangles = Take<int>(bytes, ref at, count);
            foreach (int index in triangles)
            {
                if ((uint)index >= (uint)vertexCount)
                {
                    throw new InvalidDataException($"sub-mesh {s} of the stored mesh refers to vertex {index} of {vertexCount}");
                }
            }

            mesh.SetTriangles(triangles, s);
        }

        if (at != bytes.Length)
        {
            throw new InvalidDataException("the stored mesh has bytes after its last sub-mesh");
        }

        return mesh;
    }

    private static T[] Take<T>(ReadOnlySpan<byte> bytes, ref int at, int count)
        where T : unmanaged
    {
        long size = (long)count * Marshal.SizeOf<T>();
        if (size > bytes.Length - at)
        {
            throw new InvalidDataException($"the stored mesh ends early (needs {size} more bytes at byte {at} of {bytes.Length})");
        }

        var result = MemoryMarshal.Cast<byte, T>(bytes.Slice(at, (int)size)).ToArray();
        at += (int)size;
        return result;
    }
}
