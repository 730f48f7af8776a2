using System.Numerics;
using Vestra.Engine.Mathematics;

namespace Vestra.Engine.Rendering;

/// <summary>
/// A box mesh with lightmap coordinates: its six faces laid out in a 3 × 2 grid of cells of the unit
/// square, each face inside its cell with a margin, so that filtering at a face's edge reads the same
/// face's texels. <see cref="FacePoint"/> turns a point of a cell back into the box's surface, which is
/// how the baker finds what a lightmap texel sees.
/// </summary>
public static class BoxUnwrap
{
    public const int FaceCount = 6;

    /// <summary>The part of a cell's width (and height) left free on each side of its face.</summary>
    public const float Margin = 0.06f;

    private static readonly (Vector3 Normal, Vector3 Up)[] s_faces =
    [
        (-Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitX, Vector3.UnitY),
        (-Vector3.UnitX, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitZ),
        (-Vector3.UnitY, Vector3.UnitZ),
    ];

    public static Vector3 Normal(int face) => s_faces[face].Normal;

    /// <summary>The face's rectangle in lightmap coordinates: lowest corner and size.</summary>
    public static (Vector2 Min, Vector2 Size) FaceRect(int face)
    {
        var cell = new Vector2(1f / 3f, 0.5f);
        var min = new Vector2(face % 3, face / 3) * cell;
        return (min + (cell * Margin), cell * (1f - (2f * Margin)));
    }

    /// <summary>The box-local point and normal at (s, t) ∈ [0, 1]² of a face (s along its right, t along its up).</summary>
    public static (Vector3 Position, Vector3 Normal) FacePoint(Vector3 size, int face, float s, float t)
    {
        var (n, up) = s_faces[face];
        var right = Vector3.Cross(up, -n);
        var half = size * 0.5f;
        var p = (n * half) + (right * ((s - 0.5f) * Extent(right, size))) + (up * ((t - 0.5f) * Extent(up, size)));
        return (p, n);
    }

    /// <summary>A box of <paramref name="size"/> centred on the origin with normals, texture and lightmap coordinates and one colour.</summary>
    public static Mesh CreateMesh(Vector3 size, Color color, string name)
    {
        var vertices = new Vector3[24];
        var normals = new Vector3[24];
        var uv = new Vector2[24];
        var uv2 = new Vector2[24];
        var colors = new Color32[24];
        var triangles = new int[36];
        ReadOnlySpan<Vector2> corners = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)];
        var c = color.ToColor32();
        for (int f = 0; f < FaceCount; f++)
        {
            var (min, extent) = FaceRect(f);
            for (int i = 0; i < 4; i++)
            {
                int v = (f * 4) + i;
                var (position, normal) = FacePoint(size, f, corners[i].X, corners[i].Y);
                vertices[v] = position;
                normals[v] = normal;
                uv[v] = corners[i];
                uv2[v] = min + (corners[i] * extent);
                colors[v] = c;
            }

            // Clockwise seen from outside, as every mesh of the engine.
            int t = f * 6, b = f * 4;
            (triangles[t], triangles[t + 1], triangles[t + 2]) = (b, b + 1, b + 2);
            (triangles[t + 3], triangles[t + 4], triangles[t + 5]) = (b, b + 2, b + 3);
        }

        return new Mesh(name) { Vertices = vertices, Normals = normals, Uv = uv, Uv2 = uv2, Colors = colors, Triangles = triangles };
    }

    private static float Extent(Vector3 axis, Vector3 size) => MathF.Abs(Vector3.Dot(axis, size));
}
