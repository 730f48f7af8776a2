/*
 * Checks the stored forms of baked bone poses, baked animation data and meshes. The pattern is the
 * same for each: write a value, read it back and compare, then damage a copy of the bytes at a
 * known offset and expect an InvalidDataException, often with a message that names the fault. The
 * offsets are tied to the file layouts, so a change of layout has to be followed here.
 */
using System.Numerics;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Rendering;

namespace Vestra.Engine.Tests.Skinning;

public sealed class BakedFormatTests
{
    /// <summary>
    /// The first two entries are the same rotation with opposite signs, the third is a half turn
    /// whose w is almost zero, and the last has four equal components.
    /// </summary>
    public static TheoryData<Quaternion> Rotations() =>
    [
        Quaternion.Identity,
        new Quaternion(0f, 0f, 0f, -1f),
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI),
        Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1f, 2f, 3f)), 3.1f),
        Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(-3f, 1f, 0.5f)), 1.2f),
        Quaternion.CreateFromYawPitchRoll(2.5f, -1.1f, 0.7f),
        new Quaternion(0.5f, 0.5f, 0.5f, 0.5f),
    ];

    [Theory]
    [MemberData(nameof(Rotations))]
    public void A_bone_pose_survives_its_three_pixels_to_under_half_a_millimetre(Quaternion rotation)
    {
        var translation = new Vector3(0.71f, -1.38f, 0.02f);
        var bytes = new byte[BakedBonePixels.BytesPerBone];

        // The range 2 covers each component of the translation, and Decode must be given the same
        // range to scale it back.
        BakedBonePixels.Encode(bytes, rotation, translation, 2f);
        var (decodedRotation, decodedTranslation) = BakedBonePixels.Decode(bytes, 2f);

        // A point 2 units from the bone's origin lands within 0.4 mm (15-bit components, 16-bit translations).
        var far = new Vector3(1.2f, 1.6f, 0f);
        // Compares where the point lands and not the quaternions, because q and -q turn it the
        // same way and either is a correct result.
        Precision.Equal(Vector3.Transform(far, rotation) + translation, Vector3.Transform(far, decodedRotation) + decodedTranslation, 4e-4f);
    }

    [Fact]
    public void The_header_holds_the_translation_range_and_a_foreign_header_is_refused()
    {
        var pixels = new byte[12];
        BakedBonePixels.WriteHeader(pixels, 3.5f);
        Assert.Equal(3.5f, BakedBonePixels.ReadHeader(pixels));

        // Byte 4 is the first byte of the header's second pixel.
        pixels[4] = 9;
        Assert.Throws<InvalidDataException>(() => BakedBonePixels.ReadHeader(pixels));
        // Frame 4 of a 17-bone clip comes after four whole frames of 17 × 3 pixels, so it starts
        // at 3 + 204 = 207.
        Assert.Equal(3 + (4 * 17 * 3), BakedBonePixels.BlockStart(3, 4, 17));
    }

    [Fact]
    public void Baked_animation_data_reads_back_as_written_and_damage_is_refused_before_allocating()
    {
        var frames = new[] { Matrices.TRS(new Vector3(1f, 2f, 3f), Quaternion.CreateFromYawPitchRoll(0.1f, 0.2f, 0.3f), Vector3.One), Matrix4x4.Identity };
        // The poses are grouped by bone: one array per bone, holding one matrix per frame. The
        // second bone name takes more bytes than characters, so its length has to be handled in
        // bytes.
        var bytes = BakedAnimationFile.Write(["Hips", "头"], [new BakedClip("walk", 3, 1, 2, 30, 0.033f, [frames, frames])]);

        var (bones, clips) = BakedAnimationFile.Read(bytes);

        Assert.Equal(["Hips", "头"], bones);
        var clip = Assert.Single(clips);
        Assert.Equal(("walk", 3, 1, 2, 30, 0.033f), (clip.Name, clip.PixelStartIndex, clip.LoopStartFrame, clip.FrameCount, clip.FrameRate, clip.Length));
        Assert.Equal(frames, clip.BoneFrames[1]);

        // A single missing byte at the end is enough for a refusal.
        Assert.Throws<InvalidDataException>(() => BakedAnimationFile.Read(bytes.AsSpan(0, bytes.Length - 1)));
        var huge = (byte[])bytes.Clone();
        // The bone count is at offset 10. A reader that made room for this many bones before
        // checking the size of the data would run out of memory.
        BitConverter.GetBytes(int.MaxValue).CopyTo(huge, 10);
        Assert.Contains("claims 2147483647 bones", Assert.Throws<InvalidDataException>(() => BakedAnimationFile.Read(huge)).Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(3, "has 3 frames but bone 'Head' only 2 poses")]
    [InlineData(-1, "has -1 frames")]
    public void Baked_clips_whose_frame_count_their_poses_do_not_cover_are_refused(int frameCount, string reason)
    {
        Matrix4x4[] two = [Matrix4x4.Identity, Matrix4x4.Identity];
        // Write accepts the mismatch, so the check under test is the reader's. Hips has three
        // poses and Head two, so a count of 3 fails at Head.
        var bytes = BakedAnimationFile.Write(["Hips", "Head"], [new BakedClip("walk", 0, 0, frameCount, 30, 0.1f, [[.. two, Matrix4x4.Identity], two])]);

        Assert.Contains(reason, Assert.Throws<InvalidDataException>(() => BakedAnimationFile.Read(bytes)).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_stored_mesh_reads_back_as_written_and_damage_is_refused()
    {
        var mesh = new Mesh("part")
        {
            Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY],
            Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            Uv = [Vector2.Zero, Vector2.UnitX, Vector2.UnitY],
            BoneIndices = [new Vector4(0, 1, 0, 0), Vector4.Zero, new Vector4(2, 0, 0, 0)],
            BoneWeights = [new Vector4(0.5f, 0.5f, 0, 0), Vector4.UnitX, Vector4.UnitX],
        };
        mesh.SetTriangles([0, 1, 2], 0);
        mesh.SetTriangles([2, 1, 0], 1);

        var bytes = MeshFile.Write(mesh);
        using var read = MeshFile.Read("part", bytes);

        Assert.Equal(mesh.Vertices, read.Vertices);
        Assert.Equal(mesh.BoneWeights, read.BoneWeights);
        // Colors were not set, and an absent array comes back as null, not as an empty one.
        Assert.Null(read.Colors);
        Assert.Equal([2, 1, 0], read.GetTriangles(1));

        // Four bytes are one index, so the last triangle is left incomplete.
        Assert.Throws<InvalidDataException>(() => MeshFile.Read("part", bytes.AsSpan(0, bytes.Length - 4)));
        var badIndex = (byte[])bytes.Clone();
        // The file ends with the last index of sub-mesh 1, so this turns [2, 1, 0] into [2, 1, 7]
        // in a mesh of three vertices.
        BitConverter.GetBytes(7).CopyTo(badIndex, bytes.Length - 4);
        Assert.Contains("refers to vertex 7 of 3", Assert.Throws<InvalidDataException>(() => MeshFile.Read("part", badIndex)).Message, StringComparison.Ordinal);
        mesh.Dispose();
    }

    [Fact]
    public void A_bone_or_clip_name_that_is_not_UTF8_is_refused()
    {
        Matrix4x4[] one = [Matrix4x4.Identity];
        var bytes = BakedAnimationFile.Write(["Hips", "Hé"], [new BakedClip("wâlk", 0, 0, 1, 30, 0f, [one, one])]);
        var badBone = (byte[])bytes.Clone();
        // é is stored as C3 A9. Its first byte becomes FF, which does not occur in UTF-8.
        badBone[bytes.AsSpan().IndexOf("H\u00e9"u8) + 1] = 0xFF;
        var badClip = (byte[])bytes.Clone();
        // â is stored as C3 A2. Its second byte becomes 28, which cannot continue the sequence
        // that C3 opens. Both changes keep the length, so the rest of the file still lines up.
        badClip[bytes.AsSpan().IndexOf("w\u00e2"u8) + 2] = 0x28;

        Assert.Contains("bone 1's name is not valid UTF-8", Assert.Throws<InvalidDataException>(() => BakedAnimationFile.Read(badBone)).Message, StringComparison.Ordinal);
        Assert.Contains("clip 0's name is not valid UTF-8", Assert.Throws<InvalidDataException>(() => BakedAnimationFile.Read(badClip)).Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(0x8070)] // found by fuzzing: read as 0 and written back as 0x0000
    [InlineData(0x0010)]
    public void A_stored_mesh_with_unknown_flag_bits_is_refused(int flags)
    {
        var mesh = new Mesh("part") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        mesh.SetTriangles([0, 1, 2], 0);
        var bytes = MeshFile.Write(mesh);
        mesh.Dispose();
        // The flags are the two bytes at offset 10, after the eight-byte signature and the
        // two-byte version.
        BitConverter.GetBytes((ushort)flags).CopyTo(bytes, 10);

        var error = Assert.Throws<InvalidDataException>(() => MeshFile.Read("part", bytes));

        // The message shows the bits above the lowest four, so 0x8070 is reported as 0x8070.
        Assert.Contains($"unknown flags 0x{flags & 0xFFF0:X4}", error.Message, StringComparison.Ordinal);
    }
}
