using System.Buffers.Binary;
using SkiaSharp;

namespace Vestra.Engine.Bundles;

/// <summary>
/// Whether an encoded image is large enough to hold the pixels its header claims, decided from the header
/// alone, before the decoder takes pixel memory: a truncated or crafted file must not make it allocate
/// hundreds of megabytes on the strength of a few bytes.
/// </summary>
internal static class EncodedImageEvidence
{
    /// <summary>Any image this small is decoded whatever its size on disk: its pixels cost at most 16 MiB.</summary>
    public const long PixelsAlwaysAccepted = 2048 * 2048;

    /// <summary>
    /// Beyond <see cref="PixelsAlwaysAccepted"/>, the most pixels per encoded byte for formats whose data
    /// has no fixed lower bound. A Huffman-coded JPEG needs a bit per 8×8 block, so it stays below half of this.
    /// </summary>
    public const long MaxPixelsPerEncodedByte = 1024;

    // Deflate cannot expand data more than about 1032 times (as for bundle entries).
    private const long MaxDeflateExpansion = 1100;

    /// <summary>True when <paramref name="encoded"/> can hold <paramref name="width"/> × <paramref name="height"/> pixels; otherwise why not.</summary>
    public static bool CanHold(SKEncodedImageFormat format, ReadOnlySpan<byte> encoded, int width, int height, out string why)
    {
        why = string.Empty;
        long pixels = (long)width * height;
        if (format == SKEncodedImageFormat.Png && TryPngDataNeeded(encoded, width, height, out long needed, out long imageData))
        {
            // Exact for PNG: the compressed image data must be able to inflate to one filtered row per line.
            if (needed > (imageData * MaxDeflateExpansion) + 1024)
            {
                why = "holds only " + imageData + " bytes of image data, too few to inflate to the " + needed + " it needs";
                return false;
            }

            return true;
        }

        if (pixels > PixelsAlwaysAccepted && pixels > encoded.Length * MaxPixelsPerEncodedByte)
        {
            why = "is only " + encoded.Length + " bytes: more than " + MaxPixelsPerEncodedByte + " pixels a byte above " + PixelsAlwaysAccepted + " pixels is refused";
            return false;
        }

        return true;
    }

    /// <summary>
    /// From the PNG's header and chunk list: the bytes its filtered rows take, and the image data bytes that
    /// are really there (a chunk cut short counts what is left). False when the header is not one this reads.
    /// </summary>
    private static bool TryPngDataNeeded(ReadOnlySpan<byte> png, int width, int height, out long needed, out long imageData)
    {
        needed = 0;
        imageData = 0;
        const int signature = 8;
        if (png.Length < signature + 8 + 13 || !png[12..16].SequenceEqual("IHDR"u8))
        {
            return false;
        }

        int bitDepth = png[24];
        int channels = png[25] switch
        {
            0 => 1,
            2 => 3,
            3 => 1,
            4 => 2,
            6 => 4,
            _ => 0,
        };
        if (channels == 0 || bitDepth is not (1 or 2 or 4 or 8 or 16))
        {
            return false;
        }

        long rowBytes = 1 + ((((long)width * channels * bitDepth) + 7) / 8);
        needed = height * rowBytes;
        int at = signature;
        while (png.Length - at >= 8)
        {
            long length = BinaryPrimitives.ReadUInt32BigEndian(png[at..]);
            var type = png.Slice(at + 4, 4);
            long present = Math.Min(length, png.Length - at - 8);
            if (type.SequenceEqual("IDAT"u8))
            {
                imageData += present;
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                break;
            }

            if (present < length)
            {
                break;
            }

            at += 8 + (int)length + 4;
            if (at < 0)
            {
                break;
            }
        }

        return true;
    }
}
