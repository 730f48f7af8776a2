/*
 * Checks the step that turns bone poses baked into 8-bit pixels into float matrix rows, and that
 * it gives null for textures it cannot use. Baked builds a small texture with BakedBonePixels,
 * BakedBoneMatrices.Decode converts it, and Dot applies a resulting row to a vertex. The reference
 * is the 8-bit pose decoded on the CPU, not the pose that was encoded, so rounding in the 8-bit
 * format does not count as an error.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Vestra.Engine.Rendering;

namespace Vestra.Engine.Tests.Skinning;

public class BakedBoneMatricesTests
{
    private const float Range = 2f;

    /// <summary>An 8-bit texture one row high: the header, then three pixels per pose.</summary>
    private static Texture2D Baked(params (Quaternion Rotation, Vector3 Translation)[] poses)
    {
        int pixels = BakedBonePixels.FirstBlockPixel + (poses.Length * BakedBonePixels.PixelsPerBone);
        // Four bytes per pixel: six poses take 3 + 6 × 3 = 21 pixels, or 84 bytes.
        var bytes = new byte[pixels * 4];
        BakedBonePixels.WriteHeader(bytes, Range);
        for (int i = 0; i < poses.Length; i++)
        {
            BakedBonePixels.Encode(bytes.AsSpan((BakedBonePixels.FirstBlockPixel + (i * 3)) * 4, BakedBonePixels.BytesPerBone), poses[i].Rotation, poses[i].Translation, Range);
        }

        return new Texture2D("baked", pixels, 1, bytes);
    }

    [Fact]
    public void Each_pose_becomes_the_rows_of_a_transform_that_moves_a_vertex_as_the_8_bit_pose_does()
    {
        var random = new Random(5);
        // The translations stay within one unit per axis, inside the Range of 2 that the encoding
        // can hold.
        var poses = Enumerable.Range(0, 6).Select(_ => (
            Quaternion.Normalize(new Quaternion((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f)),
            new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble(), -(float)random.NextDouble()))).ToArray();
        using var baked = Baked(poses);

        // One clip of six frames of one bone, and the same pixels as two clips of one frame of three bones.
        using var matrices = BakedBoneMatrices.Decode(baked, 1, [(3, 6)])!;
        // A frame of three bones takes 9 pixels, so the second clip starts at 3 + 9 = 12. Both
        // calls cover pixels 3 to 20 and must give the same result.
        using var second = BakedBoneMatrices.Decode(baked, 3, [(3, 1), (12, 1)])!;

        Assert.Equal((BakedBoneMatrices.Width, 1, TextureFormat.RGBAFloat), (matrices.Width, matrices.Height, matrices.Format));
        var rows = MemoryMarshal.Cast<byte, float>(matrices.Pixels);
        Assert.True(rows[..12].ToArray().All(v => v == 0f)); // the header's pixels hold no pose
        var v = new Vector3(0.3f, 1.2f, -0.4f);
        for (int i = 0; i < 6; i++)
        {
            var (rotation, translation) = BakedBonePixels.Decode(baked.Pixels.Slice((3 + (i * 3)) * 4, 12), Range);
            var expected = Vector3.Transform(v, rotation) + translation;
            // A row is stored at the same pixel index as the 8-bit pixel it replaces, three per
            // pose, so pose 2 has its rows at pixels 9, 10 and 11.
            int pixel = 3 + (i * 3);
            var moved = new Vector3(
                Dot(rows.Slice(BakedBoneMatrices.ImageOffset(pixel, 1), 4), v),
                Dot(rows.Slice(BakedBoneMatrices.ImageOffset(pixel + 1, 1), 4), v),
                Dot(rows.Slice(BakedBoneMatrices.ImageOffset(pixel + 2, 1), 4), v));
            Assert.True(Vector3.Distance(expected, moved) < 1e-5f, $"pose {i}: {moved} against {expected}");
        }

        Assert.Equal(rows.ToArray(), MemoryMarshal.Cast<byte, float>(second.Pixels).ToArray());
    }

    [Theory]
    [InlineData(2, 3, 2)] // a block that starts inside the header
    [InlineData(3, 7, 1)] // a clip whose frames run past the last pixel
    [InlineData(3, -1, 1)]
    public void A_clip_outside_the_texture_leaves_the_8_bit_path_in_place(int start, int frames, int bones)
    {
        // Three poses make 12 pixels. Seven frames of one bone from pixel 3 would need 3 + 21 =
        // 24.
        using var baked = Baked((Quaternion.Identity, Vector3.Zero), (Quaternion.Identity, Vector3.One), (Quaternion.Identity, Vector3.UnitX));

        Assert.Null(BakedBoneMatrices.Decode(baked, bones, [(start, frames)]));
    }

    [Fact]
    public void A_texture_without_a_baked_header_is_not_decoded()
    {
        // Eight pixels have room for the clip at pixels 3 to 5, so the missing header is what
        // makes the result null.
        using var plain = new Texture2D("photo", 8, 1);

        Assert.Null(BakedBoneMatrices.Decode(plain, 1, [(3, 1)]));
    }

    /// <summary>
    /// The first three values are a matrix row and the fourth is the translation along that axis,
    /// as if v had a w of 1.
    /// </summary>
    private static float Dot(ReadOnlySpan<float> row, Vector3 v) => (row[0] * v.X) + (row[1] * v.Y) + (row[2] * v.Z) + row[3];
}
