/*
 * Checks the geometry that PrimitiveMeshes generates by computing on its vertices, normals and
 * triangles, with no runtime or device. One test walks the triangles of each named mesh; the other
 * measures a sphere and a cube of known size.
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
            // Area is checked first, since a zero cross product would also fail the next assertion
            // and be reported as facing inwards.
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
        // A cube of edge 3 reaches 1.5 from its centre, so a vertex lies on a face when its
        // largest absolute coordinate is 1.5.
        Assert.All(cube.Vertices, p => Assert.Equal(1.5f, MathF.Max(MathF.Abs(p.X), MathF.Max(MathF.Abs(p.Y), MathF.Abs(p.Z))), 1e-6f));
        Assert.Equal((new Vector3(-1.5f), new Vector3(1.5f)), cube.GetBounds());
    }

    /// <summary>
    /// Names other than cube and sphere give a quad, so a new entry in Meshes needs its own arm
    /// here.
    /// </summary>
    private static Mesh Create(string kind) => kind switch
    {
        "cube" => PrimitiveMeshes.CreateCube(),
        "sphere" => PrimitiveMeshes.CreateSphere(),
        _ => PrimitiveMeshes.CreateQuad(),
    };
}
