/*
 * Checks how a mesh's levels of detail are stored: meshes without levels use version 1 of the
 * format, and meshes with levels use version 2, which adds a section at the end. Quad builds the
 * mesh that most tests start from, and s_levels gives the position where its level section begins.
 * The damage cases in Hostile change bytes relative to that position, through the constants and
 * the Int and Float helpers, and expect the reader to refuse the file with a fitting message. A
 * change to Quad or to the layout means that the constants must be worked out again.
 */
using System.Buffers.Binary;
using System.Numerics;
using Vestra.Engine.Rendering;

namespace Vestra.Engine.Tests.Skinning;

public class StoredMeshLevelsTests
{
    /// <summary>A stored mesh as the first version wrote it, byte for byte: a triangle with uv, one sub-mesh.</summary>
    private static readonly byte[] s_versionOneTriangle = Convert.FromHexString(
        "565354524D455348" // "VSTRMESH"
        + "0100" + "0200" // version 1, uv
        + "03000000" + "01000000" // 3 vertices, 1 sub-mesh
        + "000000000000000000000000" + "0000803F0000000000000000" + "000000000000803F00000000" // positions
        + "0000000000000000" + "0000803F00000000" + "000000000000803F" // uv
        + "03000000" + "00000000" + "01000000" + "02000000"); // the triangle

    /// <summary>Four vertices in two sub-meshes, with a level that keeps three of them and one that keeps the first triangle's.</summary>
    private static Mesh Quad(bool levels = true)
    {
        var mesh = new Mesh("quad")
        {
            Vertices = [Vector3.Zero, Vector3.UnitY, Vector3.One, Vector3.UnitX],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            BoneIndices = [Vector4.Zero, Vector4.UnitX, Vector4.UnitX, Vector4.Zero],
            BoneWeights = [Vector4.UnitX, Vector4.UnitX, Vector4.UnitX, Vector4.UnitX],
        };
        mesh.SetTriangles([0, 1, 2], 0);
        mesh.SetTriangles([0, 2, 3], 1);
        if (levels)
        {
            // Each level lists the mesh vertices it keeps, in increasing order, and then one index
            // list per sub-mesh that counts within those kept vertices. In the first level, [0, 1,
            // 2] therefore means the mesh's vertices 0, 2 and 3. The screen heights fall from
            // level to level.
            mesh.SetLevelsOfDetail(
            [
                new MeshLevelOfDetail(0.25f, [0, 2, 3], [[], [0, 1, 2]]),
                new MeshLevelOfDetail(0.0625f, [0, 1, 2], [[0, 1, 2], []]),
            ]);
        }

        return mesh;
    }

    [Fact]
    public void A_first_version_file_reads_as_it_always_did_and_a_mesh_without_levels_is_still_written_so()
    {
        using var read = MeshFile.Read("old", s_versionOneTriangle);

        Assert.Equal([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], read.Vertices);
        Assert.Equal([Vector2.Zero, Vector2.UnitX, Vector2.UnitY], read.Uv!);
        Assert.Equal([0, 1, 2], read.Triangles);
        Assert.Empty(read.LevelsOfDetail);
        // Writing the mesh back gives the same bytes, so a mesh without levels stays in version 1.
        Assert.Equal(s_versionOneTriangle, MeshFile.Write(read));
    }

    [Fact]
    public void A_mesh_with_levels_reads_back_as_written_with_each_level_made_of_its_vertices()
    {
        using var mesh = Quad();

        var bytes = MeshFile.Write(mesh);
        using var read = MeshFile.Read("quad", bytes);

        // The version is the 16-bit number after the eight-byte signature.
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(8)));
        Assert.Equal(bytes, MeshFile.Write(read));
        Assert.Equal([0.25f, 0.0625f], read.LevelsOfDetail.Select(l => l.ScreenHeight));
        var coarse = read.LevelsOfDetail[0].Mesh!;
        // The level is a mesh of its own with the kept vertices 0, 2 and 3, and its bone indices
        // are picked in the same way.
        Assert.Equal([Vector3.Zero, Vector3.One, Vector3.UnitX], coarse.Vertices);
        Assert.Equal([Vector4.Zero, Vector4.UnitX, Vector4.Zero], coarse.BoneIndices!);
        Assert.Empty(coarse.GetTriangles(0));
        Assert.Equal([0, 1, 2], coarse.GetTriangles(1));
    }

    [Fact]
    public void A_mesh_changed_since_its_levels_were_set_is_not_written_as_a_file_that_would_not_read()
    {
        using var grown = Quad();
        // A third sub-mesh leaves the levels, which have index lists for two, out of step with the
        // mesh.
        grown.SetTriangles([3, 2, 1], 2);
        using var shrunk = Quad();
        // Clear also drops the levels, so there is nothing left that could disagree with the new
        // vertices.
        shrunk.Clear();
        shrunk.Vertices = [Vector3.Zero];
        using var cut = Quad();
        cut.SetLevelsOfDetail([new MeshLevelOfDetail(0.25f, [0, 3], [[], []])]);
        // Sub-mesh 1 used vertex 3 and is emptied before the vertices are cut to three. It still
        // counts as a sub-mesh, so the count stays at 2 and the kept vertex 3 is what no longer
        // fits.
        cut.SetTriangles([], 1);
        cut.SetTriangles([0, 1, 2], 0);
        cut.Vertices = [Vector3.Zero, Vector3.UnitY, Vector3.One];
        cut.Normals = cut.Normals![..3];
        cut.BoneIndices = cut.BoneIndices![..3];
        cut.BoneWeights = cut.BoneWeights![..3];

        Assert.Contains("has changed since its levels of detail were set", Assert.Throws<InvalidOperationException>(() => MeshFile.Write(grown)).Message, StringComparison.Ordinal);
        Assert.Empty(shrunk.LevelsOfDetail);
        Assert.Contains("keeps vertices up to 3; the mesh has 2 and 3 vertices", Assert.Throws<InvalidOperationException>(() => MeshFile.Write(cut)).Message, StringComparison.Ordinal);
    }

    // Where the level section of Quad's file starts: right after what the same mesh without levels takes.
    private static readonly int s_levels = LevelsStart();

    /// <summary>
    /// Relies on the level section being appended: everything before it takes as many bytes as the
    /// whole file of the same mesh without levels.
    /// </summary>
    private static int LevelsStart()
    {
        using var plain = Quad(levels: false);
        return MeshFile.Write(plain).Length;
    }

    // Level 1 of Quad: count, height, 3 kept, kept[0..2], sub-mesh 0 (0 indices), sub-mesh 1 (3 indices).
    private const int Height1 = 4;
    /// <summary>
    /// All of these offsets count bytes from s_levels, and each value there takes four bytes.
    /// </summary>
    private const int Kept1 = 8;
    private const int FirstKept1 = 12;
    /// <summary>
    /// The kept vertices take bytes 12 to 23 and the zero count of sub-mesh 0 takes 24 to 27.
    /// </summary>
    private const int SecondSubMesh1 = 28;
    private const int FirstIndex1 = 32;
    /// <summary>
    /// Level 1 takes 40 bytes: height, kept count, three vertices, two index counts and three
    /// indices. With the 4-byte level count in front, level 2 starts at 44.
    /// </summary>
    private const int Height2 = 44;

    /// <summary>
    /// Each row has a name for the damage, a function that applies it to a freshly written file,
    /// and a part of the expected message. Some values are picked to get past other checks:
    /// 2147483646 is divisible by 3, so it passes as whole triangles and has to fail on the file's
    /// length. Setting the first kept vertex to 2 gives [2, 2, 3], where element 1 no longer
    /// increases.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Hostile => new()
    {
        { "cut inside the levels", b => b[..(s_levels + 6)], "ends early" },
        { "cut inside a level's triangles", b => b[..(s_levels + FirstIndex1 + 2)], "ends early" },
        { "no levels in a version 2 file", b => Int(b, 0, 0)[..(s_levels + 4)], "has 0 levels of detail; a version 2 mesh has 1 to 8" },
        { "absurdly many levels", b => Int(b, 0, int.MaxValue), "has 2147483647 levels of detail" },
        { "a screen height that is not a number", b => Float(b, Height1, float.NaN), "level of detail 1 of the stored mesh is for screen heights below NaN" },
        { "a screen height of the whole view", b => Float(b, Height1, 1f), "below 1" },
        { "a coarser level for a larger size", b => Float(b, Height2, 0.5f), "level of detail 2 of the stored mesh is for screen heights below 0.5" },
        { "absurdly many kept vertices", b => Int(b, Kept1, int.MaxValue), "keeps 2147483647 vertices of 4" },
        { "a kept vertex the mesh does not have", b => Int(b, FirstKept1, 4), "keeps vertex 4 (element 0)" },
        { "a kept vertex out of order", b => Int(b, FirstKept1, 2), "keeps vertex 2 (element 1); its vertices must be of the mesh's 4, in increasing order" },
        { "absurdly many indices", b => Int(b, SecondSubMesh1, 2147483646), "ends early" },
        { "indices that are not whole triangles", b => Int(b, SecondSubMesh1, 2), "sub-mesh 1 of level of detail 1 of the stored mesh has 2 indices" },
        { "an index past the level's vertices", b => Int(b, FirstIndex1, 3), "refers to its vertex 3 of 3" },
        { "bytes after the last level", b => [.. b, 0, 0, 0, 0], "bytes after its last level of detail" },
        { "a version from the future", b => Version(b, 3), "a stored mesh of version 3; this build reads versions 1 and 2" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Damaged_levels_are_refused_with_one_clear_error(string damage, Func<byte[], byte[]> damaged, string expected)
    {
        using var mesh = Quad();
        var bytes = damaged(MeshFile.Write(mesh));

        var error = Assert.Throws<InvalidDataException>(() => MeshFile.Read("quad", bytes));

        // The name of the damage and the real message go into the failure text, since the
        // functions in the data do not identify a case.
        Assert.True(error.Message.Contains(expected, StringComparison.Ordinal), $"{damage}: {error.Message}");
    }

    /// <summary>
    /// Overwrites the value in place and returns the same array, so a case can go on to slice it.
    /// The array was just written for this test, so no other case sees the change.
    /// </summary>
    private static byte[] Int(byte[] bytes, int at, int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(s_levels + at), value);
        return bytes;
    }

    private static byte[] Float(byte[] bytes, int at, float value)
    {
        BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(s_levels + at), value);
        return bytes;
    }

    private static byte[] Version(byte[] bytes, ushort version)
    {
        // Offset 8 counts from the start of the file, unlike the offsets given to Int and Float.
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(8), version);
        return bytes;
    }
}
