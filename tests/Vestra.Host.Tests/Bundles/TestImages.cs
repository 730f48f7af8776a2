/*
 * Builds the image bytes the texture decoder tests feed in: a tiny PNG encoded by SkiaSharp, a
 * large valid PNG assembled chunk by chunk, and a BMP whose header promises far more pixels than
 * follow. TextureBundle wraps such bytes unchecked as a texture asset, so broken images can be
 * bundled too. PngCrc serves both WriteChunk and the tests that patch a finished PNG's header.
 */
using SkiaSharp;
using Vestra.Engine.Bundles;

namespace Vestra.Host.Tests.Bundles;

/// <summary>Small PNG images, and bundles that hold them as texture assets.</summary>
internal static class TestImages
{
    /// <summary>A 3×2 PNG: top row red, green, blue; bottom row white, black, half-transparent grey.</summary>
    public static byte[] Png3x2()
    {
        // Unpremultiplied storage keeps the last pixel exact: premultiplied, grey 128 at alpha 128
        // would be stored as about 64 and might not come back as 128.
        using var bitmap = new SKBitmap(new SKImageInfo(3, 2, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        bitmap.SetPixel(0, 0, new SKColor(255, 0, 0));
        bitmap.SetPixel(1, 0, new SKColor(0, 255, 0));
        bitmap.SetPixel(2, 0, new SKColor(0, 0, 255));
        bitmap.SetPixel(0, 1, new SKColor(255, 255, 255));
        bitmap.SetPixel(1, 1, new SKColor(0, 0, 0));
        bitmap.SetPixel(2, 1, new SKColor(128, 128, 128, 128));
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    public static byte[] TextureBundle(string bundleName, string assetName, byte[] image)
    {
        var writer = new AssetBundleWriter(bundleName);
        writer.Add(assetName, AssetKind.Texture, image);
        return writer.ToArray();
    }
    /// <summary>An honest PNG of <paramref name="width"/> × <paramref name="height"/> black 8-bit grey pixels, written by hand (it compresses about 1000 to 1).</summary>
    public static byte[] BlackGreyPng(int width, int height)
    {
        // Each row is one filter byte plus one byte per pixel, and zeros mean "no filter" and
        // black. For 4097×4096 that is 4096 × 4098 = 16,785,408 bytes; the cast keeps the product
        // from overflowing int.
        var rows = new byte[(long)height * (width + 1)];
        var compressed = new MemoryStream();
        // Disposing the stream writes the end of the zlib data, so this block must close before
        // the compressed bytes are read.
        using (var zlib = new System.IO.Compression.ZLibStream(compressed, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
        {
            zlib.Write(rows);
        }

        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Bit depth 8; the four bytes left at zero select greyscale, the standard compression and
        // filtering, and no interlacing.
        header[8] = 8;
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        WriteChunk(png, "IHDR", header);
        WriteChunk(png, "IDAT", compressed.ToArray());
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>A BMP header claiming <paramref name="width"/> × <paramref name="height"/> 24-bit pixels, followed by only a few of them.</summary>
    public static byte[] BmpClaiming(int width, int height)
    {
        // A 14-byte file header and a 40-byte info header, then 16 bytes of pixels: 70 in all,
        // where 4096×4096 at 3 bytes each would need 50,331,648.
        var bmp = new byte[54 + 16];
        "BM"u8.CopyTo(bmp);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(2), bmp.Length);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(10), 54);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(14), 40);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(18), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(22), height);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(bmp.AsSpan(26), 1);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(bmp.AsSpan(28), 24);
        return bmp;
    }

    private static void WriteChunk(Stream png, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        // The length covers the data alone, while the checksum below covers type and data, which
        // is why those two are joined first. The buffer is reused, so the length must be written
        // out before the checksum replaces it.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        png.Write(number);
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(typed, 0);
        data.CopyTo(typed, 4);
        png.Write(typed);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(number, PngCrc(typed));
        png.Write(number);
    }

    /// <summary>The CRC-32 that PNG chunks carry (ISO 3309, reflected, polynomial 0xEDB88320).</summary>
    internal static uint PngCrc(ReadOnlySpan<byte> bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
            {
                // Handles one bit, lowest first. With the all-ones start and the final inversion,
                // the bytes of "IEND" alone give 0xAE426082.
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
            }
        }

        return ~crc;
    }
}
