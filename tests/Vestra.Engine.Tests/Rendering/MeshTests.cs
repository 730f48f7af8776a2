/*
 * Checks that a Mesh refuses data it could not draw, and at which moment. Setters compare
 * triangles with the vertices, and attribute lengths with the vertex count, at once. New vertices
 * can leave old attributes behind, and edits in place bypass the setters, so a further check runs
 * when NativeHandle first makes the mesh.
 */
using System.Numerics;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Rendering;

namespace Vestra.Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// The cases start from 3 vertices and one sub-mesh. Elements in the messages count from 1:
    /// 99999 at array position 2 is element 3. Sub-mesh 1 could be added, as it follows the last
    /// one, so that case fails on index 3 alone, while 1,000,000,000 is refused as a sub-mesh
    /// number. Null vertices count as 0, and an empty Uv2 is a wrong length.
    /// </summary>
    public static TheoryData<string, string, Action<Mesh>> Refusals => new()
    {
        { "Mesh.Triangles", "index 99999 (element 3)", m => m.Triangles = [0, 1, 99999] },
        { "Mesh.Triangles", "index -1 (element 2)", m => m.Triangles = [0, -1, 2] },
        { "Mesh.Triangles", "4 indices", m => m.Triangles = [0, 1, 2, 0] },
        { "Mesh.SetTriangles", "index 3 (element 3)", m => m.SetTriangles([0, 1, 3], 1) },
        { "Mesh.SetTriangles", "sub-mesh 1000000000", m => m.SetTriangles([0, 1, 2], 1_000_000_000) },
        { "Mesh.SetTriangles", "sub-mesh -1", m => m.SetTriangles([0, 1, 2], -1) },
        { "Mesh.Vertices", "use vertex 2, so 2 vertices", m => m.Vertices = new Vector3[2] },
        { "Mesh.Vertices", "use vertex 2, so 0 vertices", m => m.Vertices = null! },
        { "Mesh.Normals", "takes 3 Normals, not 2", m => m.Normals = new Vector3[2] },
        { "Mesh.Uv", "not 4", m => m.Uv = new Vector2[4] },
        { "Mesh.Uv2", "not 0", m => m.Uv2 = [] },
        { "Mesh.Colors", "not 1", m => m.Colors = new Color32[1] },
        { "Mesh.Tangents", "not 6", m => m.Tangents = new Vector4[6] },
        { "Mesh.BoneIndices", "not 2", m => m.BoneIndices = new Vector4[2] },
        { "Mesh.BoneWeights", "not 4", m => m.BoneWeights = new Vector4[4] },
    };

    /// <summary>Whatever a script hands a mesh that it could not draw is refused at once, naming the member, and changes nothing.</summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void What_cannot_be_drawn_is_refused_where_it_is_set_and_the_mesh_stays_as_it_was(string member, string reason, Action<Mesh> set)
    {
        using var mesh = Triangle();

        var error = Assert.ThrowsAny<ArgumentException>(() => set(mesh));

        Assert.StartsWith(member + ":", error.Message, StringComparison.Ordinal);
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
        Assert.Contains("'tri'", error.Message, StringComparison.Ordinal);
        Assert.Equal((3, 1, 3), (mesh.VertexCount, mesh.SubMeshCount, mesh.Normals!.Length));
        Assert.Equal([0, 1, 2], mesh.Triangles);
        mesh.Validate();
    }

    [Fact]
    public void Triangles_before_any_vertex_are_refused_with_the_order_to_set_them_in()
    {
        using var mesh = new Mesh("empty");

        var error = Assert.Throws<ArgumentException>(() => mesh.Triangles = [0, 1, 2]);

        Assert.Contains("has no vertices yet; set the vertices before the triangles", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_mesh_grows_vertices_first_shrinks_triangles_first_and_starts_over_after_Clear()
    {
        using var mesh = Triangle();

        // Triangles that use vertices 3 to 5 need those vertices first. The normals are still 3
        // long at this moment, which the Vertices setter accepts, so they have to follow.
        mesh.Vertices = new Vector3[6];
        mesh.Normals = new Vector3[6];
        mesh.SetTriangles([3, 4, 5], 1);
        Assert.Equal(2, mesh.SubMeshCount);
        mesh.Validate();

        // The triangles go first, since vertices 3 to 5 cannot be removed while a sub-mesh uses
        // them.
        mesh.Triangles = [0, 1, 2];
        mesh.Vertices = new Vector3[3];
        mesh.Normals = new Vector3[3];
        mesh.Validate();

        mesh.Clear();
        // A cleared mesh still has one sub-mesh, without triangles.
        Assert.Equal((0, 0, 1), (mesh.VertexCount, mesh.Triangles.Length, mesh.SubMeshCount));
        Assert.Null(mesh.Normals);
        mesh.Vertices = new Vector3[4];
        mesh.Triangles = [0, 1, 3];
        mesh.Validate();
    }

    [Fact]
    public void An_attribute_left_behind_by_a_new_vertex_count_or_an_edit_in_place_is_still_refused_when_the_mesh_is_made()
    {
        using var h = new HeadlessRuntime();
        using var grown = Triangle();
        grown.Vertices = new Vector3[4];
        using var edited = Triangle();
        // Triangles hands out the mesh's own array, so this write skips the setter's check.
        edited.Triangles[2] = 7;
        edited.MarkTrianglesChanged();

        Assert.Contains("has 4 vertices but 3 Normals", Assert.Throws<InvalidOperationException>(() => grown.NativeHandle).Message, StringComparison.Ordinal);
        Assert.Contains("refers to vertex 7 of 3", Assert.Throws<InvalidOperationException>(() => edited.NativeHandle).Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Initializer assignments run from top to bottom, and Vertices must come first because normals
    /// and triangles are checked against them.
    /// </summary>
    private static Mesh Triangle() => new("tri")
    {
        Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY],
        Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
        Triangles = [0, 1, 2],
    };
}
