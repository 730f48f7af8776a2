using System.Buffers.Binary;
using System.Numerics;

namespace Vestra.Engine.Rendering;

/// <summary>
/// The baked animation texture's pixel format (docs/gpu-animation.md). The texture is RGBA32; pixel i
/// lies at column i mod width of row i div width, row 0 at the top. Pixels 0–2 are the header: pixel
/// 0 holds the translation range as the four little-endian bytes of a float, pixel 1 the format
/// version, pixel 2 is zero. From pixel <see cref="FirstBlockPixel"/> on, each bone pose (a rigid skin
/// transform: rotation and translation) takes three pixels: translation x, y, z as 16-bit numbers over
/// [−range, range], then the rotation as its three smallest quaternion components (15 bits each over
/// ±1/√2) with the index of the largest one in the top bits of the first two.
/// </summary>
public static class BakedBonePixels
{
    public const int PixelsPerBone = 3;

    public const int BytesPerBone = PixelsPerBone * 4;

    public const int FirstBlockPixel = 3;

    public const byte FormatVersion = 1;

    private const float ComponentLimit = 0.70710677f;
    private const int ComponentSteps = 32767;
    private const int TranslationSteps = 65535;

    /// <summary>Writes the three header pixels.</summary>
    public static void WriteHeader(Span<byte> pixels, float translationRange)
    {
        if (!(translationRange > 0f) || !float.IsFinite(translationRange))
        {
            throw new ArgumentOutOfRangeException(nameof(translationRange), translationRange, "The translation range must be a positive finite number.");
        }

        BinaryPrimitives.WriteSingleLittleEndian(pixels, translationRange);
        pixels.Slice(4, 8).Clear();
        pixels[4] = FormatVersion;
    }

    /// <summary>The translation range of a texture's header; throws when the header is not one this version writes.</summary>
    public static float ReadHeader(ReadOnlySpan<byte> pixels)
    {
        if (pixels.Length < FirstBlockPixel * 4 || pixels[4] != FormatVersion)
        {
            throw new InvalidDataException("not a baked animation texture of format version " + FormatVersion);
        }

        float range = BinaryPrimitives.ReadSingleLittleEndian(pixels);
        if (!(range > 0f) || !float.IsFinite(range))
        {
            throw new InvalidDataException("the baked animation texture's translation range is not a positive number");
        }

        return range;
    }

    /// <summary>Encodes one pose into <see cref="BytesPerBone"/> bytes.</summary>
    public static void Encode(Span<byte> destination, Quaternion rotation, Vector3 translation, float translationRange)
    {
        WriteTranslation(destination, translation.X, translationRange);
        WriteTranslation(destination[2..], translation.Y, translationRange);
        WriteTranslation(destination[4..], translation.Z, translationRange);

        rotation = Quaternion.Normalize(rotation);
        Span<float> q = [rotation.X, rotation.Y, rotation.Z, rotation.W];
        int largest = 0;
        for (int i = 1; i < 4; i++)
        {
            if (MathF.Abs(q[i]) > MathF.Abs(q[largest]))
            {
                largest = i;
            }
        }

        // q and −q are one rotation: make the dropped component positive so its square root restores it.
        float sign = q[largest] < 0f ? -1f : 1f;
        Span<ushort> packed = stackalloc ushort[3];
        for (int i = 0, k = 0; i < 4; i++)
        {
            if (i == largest)
            {
                continue;
            }

            float unit = Math.Clamp((q[i] * sign / ComponentLimit * 0.5f) + 0.5f, 0f, 1f);
            packed[k++] = (ushort)MathF.Round(unit * ComponentSteps);
        }

        packed[0] |= (ushort)((largest & 1) << 15);
        packed[1] |= (ushort)((largest >> 1) << 15);
        BinaryPrimitives.WriteUInt16LittleEndian(destination[6..], packed[0]);
        BinaryPrimitives.WriteUInt16LittleEndian(destination[8..], packed[1]);
        BinaryPrimitives.WriteUInt16LittleEndian(destination[10..], packed[2]);
    }

    /// <summary>Decodes one pose as the skinning shader does.</summary>
    public static (Quaternion Rotation, Vector3 Translation) Decode(ReadOnlySpan<byte> source, float translationRange)
    {
        var translation = new Vector3(
            ReadTranslation(source, translationRange),
            ReadTranslation(source[2..], translationRange),
            ReadTranslation(source[4..], translationRange));
        ushort a = BinaryPrimitives.ReadUInt16LittleEndian(source[6..]);
        ushort b = BinaryPrimitives.ReadUInt16LittleEndian(source[8..]);
        ushort c = BinaryPrimitives.ReadUInt16LittleEndian(source[10..]);
        int largest = (a >> 15) | ((b >> 15) << 1);
        Span<float> small = [Component(a), Component(b), Component(c)];
        float rest = 1f - (small[0] * small[0]) - (small[1] * small[1]) - (small[2] * small[2]);
        Span<float> q = stackalloc float[4];
        for (int i = 0, k = 0; i < 4; i++)
        {
            q[i] = i == largest ? MathF.Sqrt(MathF.Max(rest, 0f)) : small[k++];
        }

        return (Quaternion.Normalize(new Quaternion(q[0], q[1], q[2], q[3])), translation);
    }

    /// <summary>The first pixel of frame <paramref name="frame"/>'s block of a clip.</summary>
    public static int BlockStart(int pixelStartIndex, int frame, int boneCount) => pixelStartIndex + (frame * boneCount * PixelsPerBone);

    private static float Component(ushort packed) => (((packed & 0x7FFF) / (float)ComponentSteps) - 0.5f) * 2f * ComponentLimit;

    private static void WriteTranslation(Span<byte> destination, float value, float range)
    {
        float unit = Math.Clamp((value / range * 0.5f) + 0.5f, 0f, 1f);
        BinaryPrimitives.WriteUInt16LittleEndian(destination, (ushort)MathF.Round(unit * TranslationSteps));
    }

    private static float ReadTranslation(ReadOnlySpan<byte> source, float range) =>
        ((BinaryPrimitives.ReadUInt16LittleEndian(source) / (float)TranslationSteps * 2f) - 1f) * range;
}
