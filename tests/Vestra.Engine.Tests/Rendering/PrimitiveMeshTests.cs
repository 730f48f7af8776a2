/*
 * Checks the built-in cube, sphere and quad: how their triangles wind against the stored normals,
 * whether their points match the size asked for, and which sphere details are refused. The winding
 * theory takes a name from Meshes and has Create turn it into a factory call with default
 * arguments. The other tests call the factories directly, with numbers whose results can be worked
 * out by hand.
 */
using System.Numerics;
using Vestra.Engine.Rendering;

namespace Vestra.Engine.Tests.Rendering;

public class PrimitiveMeshTests
{
    public static TheoryData<string> Meshes => ["cube", "sphere", "quad"];

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Triangles_wind_clockwise_seen_from_outside(string kind)
    {
        using var mesh = Create(kind);
        var v = mesh.Vertices;
        var n = mesh.Normals!;
        var t = mesh.Triangles;
        mesh.Validate();

        for (int i = 0; i < t.Length; i += 3)
        {
            // Clockwise seen from the front makes (b - a) × (c - a) point at the viewer.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // A zero-area triangle has a zero cross product and would fail the next check too;
            // testing it first gives the true reason.
            Assert.True(face.LengthSquared() > 0f, $"triangle {i / 3} is degenerate");
            Assert.True(Vector3.Dot(face, n[t[i]]) > 0f, $"triangle {i / 3} faces inwards");
        }
    }

    [Fact]
    public void The_sphere_lies_on_its_radius_and_the_cube_on_its_faces()
    {
        using var sphere = PrimitiveMeshes.CreateSphere(2f, 12, 8);
        using var cube = PrimitiveMeshes.CreateCube(3f);

        Assert.All(sphere.Vertices, p => Assert.Equal(2f, p.Length(), 1e-4f));
        // On a cube's surface the largest absolute coordinate is half the edge, here 3 / 2 = 1.5.
        Assert.All(cube.Vertices, p => Assert.Equal(1.5f, MathF.Max(MathF.Abs(p.X), MathF.Max(MathF.Abs(p.Y), MathF.Abs(p.Z))), 1e-6f));
        Assert.Equal((new Vector3(-1.5f), new Vector3(1.5f)), cube.GetBounds());
    }

    /// <summary>
    /// 255 by 255 gives 256 × 256 = 65,536 vertices, so one more ring passes the budget. The
    /// int.MaxValue pair would overflow a 32-bit product, and two negative counts can multiply to a
    /// harmless-looking positive one.
    /// </summary>
    [Theory]
    [InlineData(1_000_000, 100)]
    [InlineData(255, 256)]
    [InlineData(int.MaxValue, int.MaxValue)]
    [InlineData(2, 16)]
    [InlineData(24, 1)]
    [InlineData(-5, -5)]
    public void A_sphere_beyond_the_vertex_budget_or_too_coarse_to_close_is_refused_before_it_is_built(int segments, int rings)
    {
        var error = Assert.Throws<ArgumentException>(() => PrimitiveMeshes.CreateSphere(1f, segments, rings));

        Assert.StartsWith($"PrimitiveMeshes.CreateSphere: {segments} segments and {rings} rings do not make a sphere", error.Message, StringComparison.Ordinal);
        Assert.Contains("65,536 vertices", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_finest_sphere_within_the_budget_is_built_whole()
    {
        using var sphere = PrimitiveMeshes.CreateSphere(1f, 255, 255);

        Assert.Equal(PrimitiveMeshes.MaxVertices, sphere.VertexCount);
        sphere.Validate();
    }

    private static Mesh Create(string kind) => kind switch
    {
        "cube" => PrimitiveMeshes.CreateCube(),
        "sphere" => PrimitiveMeshes.CreateSphere(),
        _ => PrimitiveMeshes.CreateQuad(),
    };
}
