using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using Vestra.Engine.Mathematics;

namespace Vestra.Engine.Rendering;

/// <summary>
/// The stored form of a mesh asset (docs/gpu-animation.md), little-endian: the magic "VSTRMESH", a
/// 16-bit version, a 16-bit set of attribute flags, the vertex and sub-mesh counts, then the
/// positions, and the normals, uv, colours (4 bytes each), bone indices and bone weights that the flags
/// name, then per sub-mesh its index count and indices (32-bit). Version 2 adds the levels of detail
/// after that: their count, then per level its screen height (a float), the count and indices of the
/// vertices it keeps, and per sub-mesh its index count and indices into those. A mesh without levels is
/// written as version 1, as before; both versions read. Reading checks every count against the bytes
/// that are left before it allocates, every index against the vertices it may name, and refuses flags
/// it does not know.
/// </summary>
public static class MeshFile
{
    /// <summary>The version written for a mesh with levels of detail; one without is written as version 1.</summary>
    public const ushort Version = 2;

    private const ushort PlainVersion = 1;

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
        writer.Write(mesh.LevelsOfDetail.Count == 0 ? PlainVersion : Version);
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

        var levels = mesh.LevelsOfDetail;
        if (levels.Count > 0)
        {
            CheckLevelsFit(mesh);
            writer.Write(levels.Count);
            foreach (var level in levels)
            {
                writer.Write(level.ScreenHeight);
                writer.Write(level.SourceVertices.Count);
                writer.Write(MemoryMarshal.AsBytes(level.SourceVertexSpan));
                for (int s = 0; s < level.SubMeshCount; s++)
                {
                    var triangles = level.GetTriangles(s);
                    writer.Write(triangles.Count);
                    foreach (int index in triangles)
                    {
                        writer.Write(index);
                    }
                }
            }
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
        if (version is not (PlainVersion or Version))
        {
            throw new InvalidDataException($"a stored mesh of version {version}; this build reads versions {PlainVersion} and {Version}");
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

        if (version == Version)
        {
            try
            {
                mesh.SetLevelsOfDetail(ReadLevels(bytes, ref at, vertexCount, subMeshCount));
            }
            catch
            {
                mesh.Dispose();
                throw;
            }
        }

        if (at != bytes.Length)
        {
            mesh.Dispose();
            throw new InvalidDataException(version == Version ? "the stored mesh has bytes after its last level of detail" : "the stored mesh has bytes after its last sub-mesh");
        }

        return mesh;
    }

    // Levels are copies made when they were set: a mesh changed since then would be written as a file that does not read.
    private static void CheckLevelsFit(Mesh mesh)
    {
        for (int l = 0; l < mesh.LevelsOfDetail.Count; l++)
        {
            var level = mesh.LevelsOfDetail[l];
            var kept = level.SourceVertexSpan;
            if (level.SubMeshCount != mesh.SubMeshCount || (kept.Length > 0 && kept[^1] >= mesh.VertexCount))
            {
                throw new InvalidOperationException($"Mesh '{mesh.Name}' has changed since its levels of detail were set (level {l + 1} has {level.SubMeshCount} sub-meshes and keeps vertices up to {(kept.Length > 0 ? kept[^1] : -1)}; the mesh has {mesh.SubMeshCount} and {mesh.VertexCount} vertices); set them again before writing it.");
            }
        }
    }

    private static MeshLevelOfDetail[] ReadLevels(ReadOnlySpan<byte> bytes, ref int at, int vertexCount, int subMeshCount)
    {
        int count = Take<int>(bytes, ref at, 1)[0];
        if (count < 1 || count > Mesh.MaxLevelsOfDetail)
        {
            // A version 2 mesh without levels would be written back as version 1: refused, so what reads writes back the same.
            throw new InvalidDataException($"the stored mesh has {count} levels of detail; a version {Version} mesh has 1 to {Mesh.MaxLevelsOfDetail}");
        }

        var levels = new MeshLevelOfDetail[count];
        float previous = 1f;
        for (int l = 0; l < count; l++)
        {
            float screenHeight = Take<float>(bytes, ref at, 1)[0];
            if (!(screenHeight > 0f && screenHeight < previous))
            {
                throw new InvalidDataException($"level of detail {l + 1} of the stored mesh is for screen heights below {screenHeight}; each level's must be above 0 and below the one before it (the first below 1)");
            }

            previous = screenHeight;
            int kept = Take<int>(bytes, ref at, 1)[0];
            if (kept < 0 || kept > vertexCount)
            {
                throw new InvalidDataException($"level of detail {l + 1} of the stored mesh keeps {kept} vertices of {vertexCount}");
            }

            var sources = Take<int>(bytes, ref at, kept);
            for (int i = 0; i < sources.Length; i++)
            {
                if ((uint)sources[i] >= (uint)vertexCount || (i > 0 && sources[i] <= sources[i - 1]))
                {
                    throw new InvalidDataException($"level of detail {l + 1} of the stored mesh keeps vertex {sources[i]} (element {i}); its vertices must be of the mesh's {vertexCount}, in increasing order");
                }
            }

            var triangles = new int[subMeshCount][];
            for (int s = 0; s < subMeshCount; s++)
            {
                int indexCount = Take<int>(bytes, ref at, 1)[0];
                if (indexCount < 0 || indexCount % 3 != 0)
                {
                    throw new InvalidDataException($"sub-mesh {s} of level of detail {l + 1} of the stored mesh has {indexCount} indices, not whole triangles");
                }

                triangles[s] = Take<int>(bytes, ref at, indexCount);
                foreach (int index in triangles[s])
                {
                    if ((uint)index >= (uint)kept)
                    {
                        throw new InvalidDataException($"sub-mesh {s} of level of detail {l + 1} of the stored mesh refers to its vertex {index} of {kept}");
                    }
                }
            }

            levels[l] = new MeshLevelOfDetail(screenHeight, sources, triangles);
        }

        return levels;
    }

    /// <summary>
    /// Copies the next elements out and advances the cursor; a count of zero gives an empty array.
    /// </summary>
    private static T[] Take<T>(ReadOnlySpan<byte> bytes, ref int at, int count)
        where T : unmanaged
    {
        // Widened to long because an int product could wrap: 1,073,741,826 indices of 4 bytes
        // would come out as 8 and pass the check.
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
