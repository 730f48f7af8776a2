using System.Numerics;

namespace Vestra.Engine.Rendering;

/// <summary>
/// The poses of a baked animation texture (layout: <see cref="BakedBonePixels"/>) decoded once into a float
/// texture in the same pixel order: each bone's three pixels hold the three rows of its 3×4 skin transform
/// (rotation in xyz, translation in w), so the skinning shader reads a pose with three fetches and no
/// decoding, and "_StartPixelIndex" names the same frame in both. The texture is <see cref="Width"/> wide
/// whatever the baked one is, and pixel i lies at texel (i mod Width, i div Width) counted from GL's first
/// row: a vertex finds its texels with a mask and a shift, where a division by the width would cost a
/// scalar division per fetch on a software rasteriser. A material that sets this texture as
/// <see cref="TextureProperty"/> and enables <see cref="Keyword"/> skins from it; the stored 8-bit texture
/// stays what bundles carry.
/// </summary>
public static class BakedBoneMatrices
{
    public const string Keyword = "VESTRA_BONE_MATRICES";

    public const string TextureProperty = "_BoneMatrixTex";

    /// <summary>Texels a row (a power of two, so texel coordinates are a mask and a shift).</summary>
    public const int Width = 1024;

    private const int FloatsPerPixel = 4;

    /// <summary>
    /// Decodes every frame the clips' blocks cover (<paramref name="clips"/>: each clip's first pixel and
    /// frame count, frames of <paramref name="boneCount"/> × 3 pixels); other pixels stay zero. Null when the
    /// texture is no baked animation texture of this version or a block runs past its end.
    /// </summary>
    public static Texture2D? Decode(Texture2D baked, int boneCount, IReadOnlyList<(int PixelStart, int FrameCount)> clips)
    {
        ArgumentNullException.ThrowIfNull(baked);
        ArgumentNullException.ThrowIfNull(clips);
        if (baked.Format != TextureFormat.RGBA32 || boneCount < 0)
        {
            return null;
        }

        var source = baked.Pixels;
        float range;
        try
        {
            range = BakedBonePixels.ReadHeader(source);
        }
        catch (InvalidDataException)
        {
            return null;
        }

        long pixelCount = (long)baked.Width * baked.Height;
        foreach (var (start, frames) in clips)
        {
            long end = start + ((long)frames * boneCount * BakedBonePixels.PixelsPerBone);
            if (start < BakedBonePixels.FirstBlockPixel || frames < 0 || end > pixelCount)
            {
                return null;
            }
        }

        int rows = (int)((pixelCount + Width - 1) / Width);
        var matrices = new Texture2D(baked.Name + " (bone matrices)", Width, rows, TextureFormat.RGBAFloat)
        {
            FilterMode = TextureFilterMode.Point,
            WrapMode = TextureWrapMode.Clamp,
        };
        var target = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(matrices.Pixels);
        foreach (var (start, frames) in clips)
        {
            for (int bone = 0, n = frames * boneCount; bone < n; bone++)
            {
                int pixel = start + (bone * BakedBonePixels.PixelsPerBone);
                var (rotation, translation) = BakedBonePixels.Decode(source.Slice(pixel * 4, BakedBonePixels.BytesPerBone), range);
                for (int row = 0; row < BakedBonePixels.PixelsPerBone; row++)
                {
                    WriteRow(target.Slice(ImageOffset(pixel + row, rows), FloatsPerPixel), row, rotation, translation);
                }
            }
        }

        matrices.MarkChanged(0, 0, matrices.Width, matrices.Height);
        return matrices;
    }

    /// <summary>Where pixel i's four floats lie in the image (rows top first; GL's first row is the image's last).</summary>
    public static int ImageOffset(int pixel, int rows) => ((((rows - 1 - (pixel / Width)) * Width) + (pixel % Width)) * FloatsPerPixel);

    /// <summary>Row <paramref name="row"/> of [R | t] for the rotation R of <paramref name="q"/>: row · (v, 1) is that component of the moved v.</summary>
    private static void WriteRow(Span<float> destination, int row, Quaternion q, Vector3 t)
    {
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        float xy = q.X * q.Y, xz = q.X * q.Z, yz = q.Y * q.Z;
        float wx = q.W * q.X, wy = q.W * q.Y, wz = q.W * q.Z;
        ReadOnlySpan<float> values = row switch
        {
            0 => [1f - (2f * (yy + zz)), 2f * (xy - wz), 2f * (xz + wy), t.X],
            1 => [2f * (xy + wz), 1f - (2f * (xx + zz)), 2f * (yz - wx), t.Y],
            _ => [2f * (xz - wy), 2f * (yz + wx), 1f - (2f * (xx + yy)), t.Z],
        };
        values.CopyTo(destination);
    }
}
