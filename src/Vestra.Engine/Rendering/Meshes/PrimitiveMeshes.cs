using System.Numerics;

namespace Vestra.Engine.Rendering;

/// <summary>Procedural meshes for demos and tests: faces wind clockwise seen from outside, texture v runs up.</summary>
public static class PrimitiveMeshes
{
    /// <summary>
    /// The most vertices a built primitive may have: 65,536, a 255 x 255 sphere, far finer than any
    /// screen shows, and built in a few milliseconds. More is refused rather than built in a frame.
    /// </summary>
    public const int MaxVertices = 65536;

    /// <summary>A cube of edge <paramref name="size"/> centred on the origin: 24 vertices, one quad per face.</summary>
    public static Mesh CreateCube(float size = 1f, string name = "Cube")
    {
        var vertices = new Vector3[24];
        var normals = new Vector3[24];
        var uv = new Vector2[24];
        var triangles = new int[36];
        ReadOnlySpan<(Vector3 Normal, Vector3 Up)> faces =
        [
            (-Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitZ),
        ];
        float h = size * 0.5f;
        for (int f = 0; f < faces.Length; f++)
        {
            var (n, up) = faces[f];

            // Seen from outside (looking along -n), right = up × forward in a left-handed frame.
            var right = Vector3.Cross(up, -n);
            var centre = n * h;
            int v = f * 4;
            AddQuad(vertices, uv, v, centre, right * h, up * h);
            for (int i = 0; i < 4; i++)
            {
                normals[v + i] = n;
            }

            WriteQuadTriangles(triangles, f * 6, v);
        }

        return new Mesh(name) { Vertices = vertices, Normals = normals, Uv = uv, Triangles = triangles };
    }

    /// <summary>A square of the given size in the xy plane, facing -z (towards a camera in front of it).</summary>
    public static Mesh CreateQuad(float width = 1f, float height = 1f, string name = "Quad")
    {
        var vertices = new Vector3[4];
        var uv = new Vector2[4];
        AddQuad(vertices, uv, 0, Vector3.Zero, Vector3.UnitX * (width * 0.5f), Vector3.UnitY * (height * 0.5f));
        var normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ };
        var triangles = new int[6];
        WriteQuadTriangles(triangles, 0, 0);
        return new Mesh(name) { Vertices = vertices, Normals = normals, Uv = uv, Triangles = triangles };
    }

    /// <summary>
    /// A latitude-longitude sphere; the texture wraps once around the equator. It has
    /// (<paramref name="segments"/> + 1) x (<paramref name="rings"/> + 1) vertices: at least 3 segments and
    /// 2 rings, and at most <see cref="MaxVertices"/> vertices in all.
    /// </summary>
    public static Mesh CreateSphere(float radius = 0.5f, int segments = 24, int rings = 16, string name = "Sphere")
    {
        long vertexCount = ((long)segments + 1) * ((long)rings + 1);
        if (segments < 3 || rings < 2 || vertexCount > MaxVertices)
        {
            throw new ArgumentException(FormattableString.Invariant($"PrimitiveMeshes.CreateSphere: {segments} segments and {rings} rings do not make a sphere; it takes at least 3 segments and 2 rings, and (segments + 1) x (rings + 1) at most {MaxVertices:N0} vertices."));
        }

        int columns = segments + 1;
        var vertices = new Vector3[(rings + 1) * columns];
        var normals = new Vector3[vertices.Length];
        var uv = new Vector2[vertices.Length];
        for (int i = 0; i <= rings; i++)
        {
            float theta = MathF.PI * i / rings;
            for (int j = 0; j <= segments; j++)
            {
                // φ grows towards +z from +x, which is to the right for a viewer outside.
                float phi = 2f * MathF.PI * j / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                int k = (i * columns) + j;
                normals[k] = n;
                vertices[k] = n * radius;
                uv[k] = new Vector2((float)j / segments, 1f - ((float)i / rings));
            }
        }

        var triangles = new List<int>(rings * segments * 6);
        for (int i = 0; i < rings; i++)
        {
            for (int j = 0; j < segments; j++)
            {
                int topLeft = (i * columns) + j;
                int topRight = topLeft + 1;
                int bottomLeft = topLeft + columns;
                int bottomRight = bottomLeft + 1;

                // The pole rows collapse to a point: skip their degenerate halves.
                if (i != 0)
                {
                    triangles.AddRange([topLeft, topRight, bottomRight]);
                }

                if (i != rings - 1)
                {
                    triangles.AddRange([topLeft, bottomRight, bottomLeft]);
                }
            }
        }

        return new Mesh(name) { Vertices = vertices, Normals = normals, Uv = uv, Triangles = [.. triangles] };
    }

    // Corners in the order bottom-left, top-left, top-right, bottom-right.
    private static void AddQuad(Vector3[] vertices, Vector2[] uv, int at, Vector3 centre, Vector3 halfRight, Vector3 halfUp)
    {
        vertices[at] = centre - halfRight - halfUp;
        vertices[at + 1] = centre - halfRight + halfUp;
        vertices[at + 2] = centre + halfRight + halfUp;
        vertices[at + 3] = centre + halfRight - halfUp;
        uv[at] = new Vector2(0f, 0f);
        uv[at + 1] = new Vector2(0f, 1f);
        uv[at + 2] = new Vector2(1f, 1f);
        uv[at + 3] = new Vector2(1f, 0f);
    }

    private static void WriteQuadTriangles(int[] triangles, int at, int v)
    {
        // Bottom-left, top-left, top-right runs clockwise for the viewer; so does the second half.
        triangles[at] = v;
        triangles[at + 1] = v + 1;
        triangles[at + 2] = v + 2;
        triangles[at + 3] = v;
        triangles[at + 4] = v + 2;
        triangles[at + 5] = v + 3;
    }
}
