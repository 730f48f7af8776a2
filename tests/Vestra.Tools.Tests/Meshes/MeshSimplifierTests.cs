/*
 * Checks that MeshSimplifier lowers the triangle count without spoiling the mesh. A test builds a
 * mesh whose right outcome can be worked out, simplifies it to a target, and tests the result by
 * geometry: edge use tells whether the surface is closed, cross products tell which way faces
 * look. The sphere brings a seam, skinning and colors, the grid an open border, and the cube a
 * shape in which nothing can be removed. SimplifyTo does the work and ToLevel takes the present
 * state as a level of detail, so one simplifier can give several levels, finest first.
 */
using System.Numerics;
using Vestra.Engine.Rendering;
using Vestra.Tools.Meshes;

namespace Vestra.Tools.Tests.Meshes;

public sealed class MeshSimplifierTests
{
    /// <summary>A sphere with a uv seam down one side and poles of many wedges, skinned to two bones that meet at its equator.</summary>
    private static Mesh SkinnedSphere()
    {
        // The weights run with the height: at y = 0.5, bone 3 gets 0.75 and bone 5 gets 0.25. They
        // add up to 1 at every vertex, and the clamp keeps rounding at the poles from pushing one
        // below 0.
        var mesh = PrimitiveMeshes.CreateSphere(1f, segments: 32, rings: 24, name: "ball");
        var weights = new Vector4[mesh.VertexCount];
        var bones = new Vector4[mesh.VertexCount];
        var colors = new Vestra.Engine.Mathematics.Color32[mesh.VertexCount];
        for (int v = 0; v < weights.Length; v++)
        {
            float up = Math.Clamp((mesh.Vertices[v].Y + 1f) * 0.5f, 0f, 1f);
            bones[v] = new Vector4(3, 5, 0, 0);
            weights[v] = new Vector4(up, 1f - up, 0f, 0f);
            // Red changes from one vertex to the next, so a level that took its color from the
            // wrong source vertex is likely to show it; the remainder by 251 keeps the number
            // within a byte.
            colors[v] = new Vestra.Engine.Mathematics.Color32((byte)(v % 251), 20, 30, 255);
        }

        mesh.BoneIndices = bones;
        mesh.BoneWeights = weights;
        mesh.Colors = colors;
        return mesh;
    }

    /// <summary>
    /// Walks the triangles of all submeshes, giving the corner positions for geometry and the
    /// indices for looking up other attributes.
    /// </summary>
    private static IEnumerable<(Vector3 A, Vector3 B, Vector3 C, int[] Corners)> Triangles(Mesh mesh)
    {
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var t = mesh.GetTriangles(s);
            for (int i = 0; i < t.Length; i += 3)
            {
                yield return (mesh.Vertices[t[i]], mesh.Vertices[t[i + 1]], mesh.Vertices[t[i + 2]], [t[i], t[i + 1], t[i + 2]]);
            }
        }
    }

    /// <summary>How many triangles use each edge once the mesh's vertices are welded by position (rounded to 10⁻⁴).</summary>
    private static Dictionary<(Vector3, Vector3), int> WeldedEdgeUses(Mesh mesh)
    {
        // Vertices on a seam share a position but differ in uv, so counting by index would report
        // a seam as an open border. Rounding first lets tiny differences in position fall
        // together.
        static Vector3 Round(Vector3 p) => new(MathF.Round(p.X, 4), MathF.Round(p.Y, 4), MathF.Round(p.Z, 4));
        var uses = new Dictionary<(Vector3, Vector3), int>();
        foreach (var (a, b, c, _) in Triangles(mesh))
        {
            Vector3[] corners = [Round(a), Round(b), Round(c)];
            for (int k = 0; k < 3; k++)
            {
                var (p, q) = (corners[k], corners[(k + 1) % 3]);
                // Neighbouring triangles run along their common edge in opposite directions.
                // Ordering the ends by X, then Y, then Z gives both the same key: (1,0,0)-(0,0,0)
                // and (0,0,0)-(1,0,0) count as one edge used twice. An edge inside a surface thus
                // ends at 2 and one on a border at 1.
                var key = p.X < q.X || (p.X == q.X && (p.Y < q.Y || (p.Y == q.Y && p.Z < q.Z))) ? (p, q) : (q, p);
                uses[key] = uses.GetValueOrDefault(key) + 1;
            }
        }

        return uses;
    }

    /// <summary>
    /// Leaves the level attached to the source mesh, from which a test can also read
    /// LevelsOfDetail[0].SourceVertices. The level's mesh is read back from there, so the tests see
    /// what a user of the mesh would get.
    /// </summary>
    private static Mesh Simplified(Mesh mesh, int target)
    {
        var simplifier = new MeshSimplifier(mesh);
        simplifier.SimplifyTo(target);
        mesh.SetLevelsOfDetail([simplifier.ToLevel(0.1f)]);
        return mesh.LevelsOfDetail[0].Mesh!;
    }

    [Theory]
    [InlineData(4)]
    [InlineData(16)]
    public void A_closed_skinned_sphere_reaches_its_target_closed_with_its_seam_shut_its_faces_outward_and_its_vertices_its_own(int divisor)
    {
        // Facing compares a triangle's normal with the sum of its corners, which points away from
        // the origin, the sphere's centre. The first triangle's sign shows which winding counts as
        // outward, and the whole sphere is checked against it before the level is, so a later
        // failure is the simplifier's doing.
        using var mesh = SkinnedSphere();
        int before = mesh.Triangles.Length / 3;
        static float Facing((Vector3 A, Vector3 B, Vector3 C, int[] _) t) => Vector3.Dot(Vector3.Cross(t.B - t.A, t.C - t.A), t.A + t.B + t.C);
        float outward = MathF.Sign(Facing(Triangles(mesh).First()));
        Assert.All(Triangles(mesh), t => Assert.Equal(outward, MathF.Sign(Facing(t))));
        int target = before / divisor;

        var level = Simplified(mesh, target);

        int after = level.Triangles.Length / 3;
        // Collapsing an edge of a closed surface takes away two triangles at a time, so the count
        // may end a little under the target but not above it.
        Assert.InRange(after, target - 2, target);

        // Closed: every edge between two triangles, as in the sphere.
        Assert.All(WeldedEdgeUses(level), e => Assert.Equal(2, e.Value));

        // Faces still face out, as every one of the sphere's does.
        Assert.All(Triangles(level), t => Assert.Equal(outward, MathF.Sign(Facing(t))));

        // The seam: no triangle reaches across the texture's wrap.
        Assert.All(Triangles(level), t => Assert.InRange(t.Corners.Max(i => level.Uv![i].X) - t.Corners.Min(i => level.Uv![i].X), 0f, 0.5f));

        // Each kept vertex is the source's, every attribute as it was.
        var kept = mesh.LevelsOfDetail[0].SourceVertices;
        // SourceVertices maps a vertex of the level to its source: vertex i was vertex kept[i].
        // The comparison is exact, which holds only if collapses move onto existing vertices and
        // never blend two into a new one.
        for (int i = 0; i < kept.Count; i++)
        {
            int v = kept[i];
            Assert.Equal(
                (mesh.Vertices[v], mesh.Normals![v], mesh.Uv![v], mesh.Colors![v], mesh.BoneIndices![v], mesh.BoneWeights![v]),
                (level.Vertices[i], level.Normals![i], level.Uv![i], level.Colors![i], level.BoneIndices![i], level.BoneWeights![i]));
        }
    }

    [Theory]
    [InlineData(4)]
    [InlineData(16)]
    public void A_flat_open_grid_keeps_its_outline_and_corners_and_no_face_turns_over(int divisor)
    {
        // Flat, so every collapse inside costs nothing: only the check keeps faces from folding over.
        const int side = 16;
        // The fixed seed gives the same grid at each run, so a failure can be repeated.
        var random = new Random(5);
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        // Makes 17 by 17 points. Those inside are moved by up to 0.4 each way to get uneven
        // triangles, while the outline stays on whole numbers, which the exact comparisons below
        // depend on.
        for (int y = 0; y <= side; y++)
        {
            for (int x = 0; x <= side; x++)
            {
                bool outline = x is 0 or side || y is 0 or side;
                float jitter = outline ? 0f : 0.8f;
                vertices.Add(new Vector3(x + ((float)(random.NextDouble() - 0.5) * jitter), y + ((float)(random.NextDouble() - 0.5) * jitter), 0f));
            }
        }

        for (int y = 0; y < side; y++)
        {
            for (int x = 0; x < side; x++)
            {
                // Cuts each cell into two triangles along its diagonal. For x = 2, y = 1, a is 19,
                // the point above it 36 and the one diagonally across 37, giving (19, 36, 37) and
                // (19, 37, 20). This winding makes the normal's Z negative, the sign checked
                // below.
                int a = (y * (side + 1)) + x;
                triangles.AddRange([a, a + side + 1, a + side + 2, a, a + side + 2, a + 1]);
            }
        }

        using var mesh = new Mesh("grid") { Vertices = [.. vertices], Triangles = [.. triangles] };
        // 512 triangles, so the targets are 128 and 32.
        int target = triangles.Count / 3 / divisor;
        var level = Simplified(mesh, target);

        // Two triangles are the fewest that can cover a square.
        Assert.InRange(level.Triangles.Length / 3, 2, target);
        // The strict comparison refuses faces squashed to no area as well as those turned over.
        Assert.All(Triangles(level), t => Assert.True(Vector3.Cross(t.B - t.A, t.C - t.A).Z < 0f, "a face turned over"));
        // Edges used once form the border. Each must lie wholly along one side of the square, not
        // cut across a corner.
        var borders = WeldedEdgeUses(level).Where(e => e.Value == 1).Select(e => e.Key).ToList();
        Assert.All(borders, e => Assert.True(
            (e.Item1.X == e.Item2.X && e.Item1.X is 0 or side) || (e.Item1.Y == e.Item2.Y && e.Item1.Y is 0 or side),
            $"border edge {e} left the outline"));
        Assert.All(new[] { Vector3.Zero, new Vector3(side, 0, 0), new Vector3(0, side, 0), new Vector3(side, side, 0) }, corner => Assert.Contains(corner, level.Vertices));
        // Lying on the outline is not enough, as a stretch could be missing or covered twice; the
        // lengths must also add up to the full 64.
        Assert.Equal(side * 4, borders.Sum(e => Vector3.Distance(e.Item1, e.Item2)), 3);
    }

    [Fact]
    public void A_mesh_whose_every_vertex_lies_on_seams_that_meet_stays_whole()
    {
        // Each face of the cube its own wedges: every corner is where three seams meet.
        using var cube = PrimitiveMeshes.CreateCube();

        // A target of 2 is out of reach without tearing or bending the cube, so SimplifyTo has to
        // stop early and leave the index list as it was.
        var level = Simplified(cube, 2);

        Assert.Equal(cube.Triangles, level.Triangles);
    }

    [Fact]
    public void Carrying_on_to_a_smaller_target_gives_a_coarser_level_of_the_same_vertices()
    {
        using var mesh = SkinnedSphere();
        var simplifier = new MeshSimplifier(mesh);
        // The order matters: the simplifier goes on from where it stands, so the finer level must
        // be taken before the next call reduces it further.
        simplifier.SimplifyTo(400);
        var fine = simplifier.ToLevel(0.2f);
        simplifier.SimplifyTo(100);
        var coarse = simplifier.ToLevel(0.05f);

        Assert.True(coarse.TriangleCount < fine.TriangleCount);
        // Assert.Subset takes the larger set first. The coarse level uses no source vertex that
        // the fine one had already dropped, as both come from one run of collapses.
        Assert.Subset(fine.SourceVertices.ToHashSet(), coarse.SourceVertices.ToHashSet());
    }
}
