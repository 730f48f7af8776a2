using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Vestra.Engine.Rendering;

/// <summary>One baked clip as stored: its place in the texture, timing, and each bone's pose per frame.</summary>
public sealed record BakedClip(
    string Name,
    int PixelStartIndex,
    int LoopStartFrame,
    int FrameCount,
    int FrameRate,
    float Length,
    Matrix4x4[][] BoneFrames);

/// <summary>
/// The stored form of a baked animation's data asset (type "GpuAnimationData"), little-endian:
/// the magic "VGPUANIM", a 16-bit version (1), the bone count and names, then the clips, each with
/// its name, pixel start, loop start, frame count, frame rate, length, and for every bone its frame
/// count and that many 4×4 matrices as 16 floats in linear order. Strings are a 16-bit byte count and
/// UTF-8. Reading checks every count against the bytes that are left before it allocates, and refuses
/// names that are not UTF-8.
/// </summary>
public static class BakedAnimationFile
{
    public const string TypeName = "GpuAnimationData";

    public const ushort Version = 1;

    private static readonly byte[] s_magic = "VGPUANIM"u8.ToArray();

    // Names become dictionary keys and log text: a byte that is no character is refused, as the other formats do.
    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static byte[] Write(IReadOnlyList<string> bones, IReadOnlyList<BakedClip> clips)
    {
        ArgumentNullException.ThrowIfNull(bones);
        ArgumentNullException.ThrowIfNull(clips);
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        writer.Write(s_magic);
        writer.Write(Version);
        writer.Write(bones.Count);
        foreach (var bone in bones)
        {
            WriteString(writer, bone);
        }

        writer.Write(clips.Count);
        foreach (var clip in clips)
        {
            WriteString(writer, clip.Name);
            writer.Write(clip.PixelStartIndex);
            writer.Write(clip.LoopStartFrame);
            writer.Write(clip.FrameCount);
            writer.Write(clip.FrameRate);
            writer.Write(clip.Length);
            if (clip.BoneFrames.Length != bones.Count)
            {
                throw new ArgumentException($"Clip '{clip.Name}' has poses for {clip.BoneFrames.Length} bones, the animation has {bones.Count}.", nameof(clips));
            }

            foreach (var frames in clip.BoneFrames)
            {
                writer.Write(frames.Length);
                foreach (var m in frames)
                {
                    for (int i = 0; i < 16; i++)
                    {
                        writer.Write(m[i / 4, i % 4]);
                    }
                }
            }
        }

        writer.Flush();
        return stream.ToArray();
    }

    /// <summary>Reads the stored form; throws <see cref="InvalidDataException"/> saying what is wrong.</summary>
    public static (string[] Bones, BakedClip[] Clips) Read(ReadOnlySpan<byte> bytes)
    {
        var reader = new SpanReader(bytes);
        if (!reader.Take(s_magic.Length).SequenceEqual(s_magic))
        {
            throw new InvalidDataException("not baked animation data (no VGPUANIM magic)");
        }

        ushort version = reader.UInt16();
        if (version != Version)
        {
            throw new InvalidDataException($"baked animation data of version {version}; this build reads version {Version}");
        }

        var bones = new string[reader.Count(2, "bones")];
        for (int i = 0; i < bones.Length; i++)
        {
            bones[i] = reader.String("bone " + i + "'s name");
        }

        var clips = new BakedClip[reader.Count(26, "clips")];
        for (int c = 0; c < clips.Length; c++)
        {
            string name = reader.String("clip " + c + "'s name");
            int pixelStart = reader.Int32();
            int loopStart = reader.Int32();
            int frameCount = reader.Int32();
            int frameRate = reader.Int32();
            float length = reader.Single();
            if (frameCount < 0)
            {
                throw new InvalidDataException($"baked clip '{name}' has {frameCount} frames");
            }

            var boneFrames = new Matrix4x4[bones.Length][];
            for (int b = 0; b < bones.Length; b++)
            {
                var frames = new Matrix4x4[reader.Count(64, "frames")];
                if (frames.Length < frameCount)
                {
                    // Playing it would fail on every frame past the bone's last pose.
                    throw new InvalidDataException($"baked clip '{name}' has {frameCount} frames but bone '{bones[b]}' only {frames.Length} poses");
                }

                for (int f = 0; f < frames.Length; f++)
                {
                    var m = default(Matrix4x4);
                    for (int i = 0; i < 16; i++)
                    {
                        m[i / 4, i % 4] = reader.Single();
                    }

                    frames[f] = m;
                }

                boneFrames[b] = frames;
            }

            clips[c] = new BakedClip(name, pixelStart, loopStart, frameCount, frameRate, length, boneFrames);
        }

        if (!reader.AtEnd)
        {
            throw new InvalidDataException("baked animation data has bytes after its last clip");
        }

        return (bones, clips);
    }

    private static void WriteString(BinaryWriter writer, string value)
    {
        var bytes = Encoding.UTF8.GetBytes(value);
        if (bytes.Length > ushort.MaxValue)
        {
            throw new ArgumentException($"The name '{value[..32]}…' is longer than {ushort.MaxValue} bytes.", nameof(value));
        }

        writer.Write((ushort)bytes.Length);
        writer.Write(bytes);
    }

    private ref struct SpanReader(ReadOnlySpan<byte> bytes)
    {
        private readonly ReadOnlySpan<byte> _bytes = bytes;
        private int _at;

        public readonly bool AtEnd => _at == _bytes.Length;

        public ReadOnlySpan<byte> Take(int count)
        {
            if (count < 0 || count > _bytes.Length - _at)
            {
                throw new InvalidDataException($"baked animation data ends early (at byte {_at} of {_bytes.Length})");
            }

            var slice = _bytes.Slice(_at, count);
            _at += count;
            return slice;
        }

        public ushort UInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

        public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

        public float Single() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

        /// <summary>A count whose items take at least <paramref name="minimumItemBytes"/> each: more than the bytes left can hold is refused before anything is allocated.</summary>
        public int Count(int minimumItemBytes, string what)
        {
            int count = Int32();
            if (count < 0 || (long)count * minimumItemBytes > _bytes.Length - _at)
            {
                throw new InvalidDataException($"baked animation data claims {count} {what}, more than its {_bytes.Length - _at} remaining bytes hold");
            }

            return count;
        }

        public string String(string what)
        {
            var bytes = Take(UInt16());
            try
            {
                return s_strictUtf8.GetString(bytes);
            }
            catch (DecoderFallbackException)
            {
                throw new InvalidDataException($"baked animation data: {what} is not valid UTF-8 (ending at byte {_at})");
            }
        }
    }
}
