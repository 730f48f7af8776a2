using System.Numerics;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Rendering;

namespace Vestra.Tools.Lightmaps;

/// <summary>
/// Bakes a scene piece's light into one RGBA lightmap on the CPU: for every texel of every box face, the
/// direct light of the piece's light where a ray towards it is not blocked, plus the ambient light
/// scaled by ambient occlusion (the share of hemisphere rays that escape within <see cref="OcclusionReach"/>).
/// Boxes are tiled over the lightmap as <see cref="ScenePieceDescription.TileScaleOffset"/> says, each
/// unwrapped as <see cref="BoxUnwrap"/> lays it out. Deterministic: the same piece gives the same texels.
/// </summary>
internal static class LightmapBaker
{
    /// <summary>Light is stored divided by this, so that texels can hold light up to this bright; shaders multiply back.</summary>
    public const float Range = 1.6f;

    public const float OcclusionReach = 1.5f;

    public const int OcclusionRays = 32;

    private const float SurfaceOffset = 1e-3f;

    private static readonly Vector3[] s_hemisphere = MakeHemisphere(OcclusionRays);

    /// <summary>The lightmap's RGBA bytes, rows top first; <paramref name="progress"/> hears after each object (done, total).</summary>
    public static byte[] Bake(ScenePieceDescription piece, Action<int, int>? progress = null)
    {
        int n = piece.LightmapSize;
        var pixels = new byte[n * n * 4];
        var boxes = piece.Objects.Select(o => (Min: o.Position - (o.Size * 0.5f), Max: o.Position + (o.Size * 0.5f))).ToArray();
        var towardsLight = piece.TowardsLight;
        var lightColor = new Vector3(piece.LightColor.R, piece.LightColor.G, piece.LightColor.B);
        var ambient = new Vector3(piece.Ambient.R, piece.Ambient.G, piece.Ambient.B);
        for (int i = 0; i < piece.Objects.Count; i++)
        {
            var box = piece.Objects[i];
            var tile = piece.TileScaleOffset(i);
            int x0 = (int)MathF.Round(tile.Z * n), y0 = (int)MathF.Round(tile.W * n), size = (int)MathF.Round(tile.X * n);
            Parallel.For(0, size, row =>
            {
                for (int col = 0; col < size; col++)
                {
                    // Texel centre in the box's own lightmap coordinates (v runs up; image rows run down).
                    var local = new Vector2((col + 0.5f) / size, (row + 0.5f) / size);
                    var (position, normal) = SurfacePoint(box, local);
                    var origin = position + (normal * SurfaceOffset);
                    float facing = MathF.Max(Vector3.Dot(normal, towardsLight), 0f);
                    float lit = facing > 0f && !Blocked(boxes, origin, towardsLight, float.MaxValue) ? facing : 0f;
                    var light = (ambient * Occlusion(boxes, origin, normal)) + (lightColor * lit);
                    int px = x0 + col, py = n - 1 - (y0 + row);
                    int at = ((py * n) + px) * 4;
                    pixels[at] = Encode(light.X);
                    pixels[at + 1] = Encode(light.Y);
                    pixels[at + 2] = Encode(light.Z);
                    pixels[at + 3] = 255;
                }
            });
            progress?.Invoke(i + 1, piece.Objects.Count);
        }

        return pixels;
    }

    /// <summary>The surface point a lightmap coordinate of the box stands for: its face's cell, clamped into the face (margins repeat the edge).</summary>
    public static (Vector3 Position, Vector3 Normal) SurfacePoint(ScenePieceBox box, Vector2 uv2)
    {
        int face = Math.Clamp((int)(uv2.X * 3f), 0, 2) + (3 * Math.Clamp((int)(uv2.Y * 2f), 0, 1));
        var (min, extent) = BoxUnwrap.FaceRect(face);
        float s = Math.Clamp((uv2.X - min.X) / extent.X, 0f, 1f);
        float t = Math.Clamp((uv2.Y - min.Y) / extent.Y, 0f, 1f);
        var (p, normal) = BoxUnwrap.FacePoint(box.Size, face, s, t);
        return (box.Position + p, normal);
    }

    private static float Occlusion(ReadOnlySpan<(Vector3 Min, Vector3 Max)> boxes, Vector3 origin, Vector3 normal)
    {
        // A frame around the normal turns the fixed hemisphere onto this surface.
        var helper = MathF.Abs(normal.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var tangent = Vector3.Normalize(Vector3.Cross(helper, normal));
        var bitangent = Vector3.Cross(normal, tangent);
        int open = 0;
        foreach (var d in s_hemisphere)
        {
            var direction = (tangent * d.X) + (bitangent * d.Y) + (normal * d.Z);
            if (!Blocked(boxes, origin, direction, OcclusionReach))
            {
                open++;
            }
        }

        return (float)open / s_hemisphere.Length;
    }

    private static bool Blocked(ReadOnlySpan<(Vector3 Min, Vector3 Max)> boxes, Vector3 origin, Vector3 direction, float reach)
    {
        var inverse = new Vector3(1f / NonZero(direction.X), 1f / NonZero(direction.Y), 1f / NonZero(direction.Z));
        foreach (var (min, max) in boxes)
        {
            // Slab test. The origin sits just outside its own box and rays leave it outwards, so only
            // other boxes block; an origin buried in another box is blocked whatever the direction.
            var t1 = (min - origin) * inverse;
            var t2 = (max - origin) * inverse;
            var near = Vector3.Min(t1, t2);
            var far = Vector3.Max(t1, t2);
            float enter = MathF.Max(MathF.Max(near.X, near.Y), near.Z);
            float exit = MathF.Min(MathF.Min(far.X, far.Y), far.Z);
            if (exit > 0f && exit >= enter && enter < reach)
            {
                return true;
            }
        }

        return false;
    }

    private static float NonZero(float v) => MathF.Abs(v) < 1e-9f ? 1e-9f : v;

    private static byte Encode(float light) => (byte)MathF.Round(Math.Clamp(light / Range, 0f, 1f) * 255f);

    /// <summary>Cosine-weighted directions (z up) on a Fibonacci spiral: even, and the same every run.</summary>
    private static Vector3[] MakeHemisphere(int count)
    {
        var directions = new Vector3[count];
        float golden = MathF.PI * (3f - MathF.Sqrt(5f));
        for (int i = 0; i < count; i++)
        {
            float r = MathF.Sqrt((i + 0.5f) / count);
            float phi = i * golden;
            directions[i] = new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), MathF.Sqrt(1f - (r * r)));
        }

        return directions;
    }
}
