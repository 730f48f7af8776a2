using SkiaSharp;
using Vestra.Engine.Core;
using Vestra.Engine.Rendering;

namespace Vestra.Engine.Bundles;

/// <summary>
/// Decodes texture assets (PNG, JPEG, BMP, GIF, WebP: what SkiaSharp reads) into <see cref="TextureAsset"/>s
/// of RGBA32 pixels, row 0 at the top. It runs on the thread pool for background loads and touches no
/// graphics device: the texture uploads itself when first drawn. The image's size is read from its
/// header and checked before any pixel memory is taken, against fixed limits and against what the encoded
/// bytes can hold (<see cref="EncodedImageEvidence"/>), so a small file cannot claim gigabytes.
/// </summary>
public static class TextureAssetDecoder
{
    /// <summary>The widest and tallest texture accepted, in pixels.</summary>
    public const int MaxSide = 16384;

    /// <summary>The most pixels accepted (256 MiB of RGBA32, the largest asset a bundle holds).</summary>
    public const long MaxPixels = 64L * 1024 * 1024;

    /// <summary>The most pixels a texture asset decodes to on the engine's main thread (64 MiB); larger ones load with LoadAssetAsync.</summary>
    public const long MaxMainThreadPixels = 4096L * 4096;

    /// <summary>The texture in <paramref name="payload"/>; throws <see cref="InvalidDataException"/> saying why when it is not a readable image.</summary>
    public static Asset Decode(AssetPayload payload)
    {
        bool mainThread = EngineRuntime.CurrentOrNull?.IsMainThread == true;
        return new TextureAsset(payload.Name, DecodeTexture(payload.Name, payload.Bytes, mainThread ? MaxMainThreadPixels : MaxPixels));
    }

    /// <summary>
    /// Decodes an encoded image (a file's bytes) into a texture named <paramref name="name"/>; throws
    /// <see cref="InvalidDataException"/> saying why when it is not a readable image of an accepted size.
    /// </summary>
    public static Texture2D DecodeTexture(string name, ReadOnlySpan<byte> encoded) => DecodeTexture(name, encoded, MaxPixels);

    private static Texture2D DecodeTexture(string name, ReadOnlySpan<byte> encoded, long maxPixels)
    {
        using var data = SKData.CreateCopy(encoded);
        using var codec = SKCodec.Create(data) ?? throw new InvalidDataException("not an image format the texture decoder reads");
        int width = codec.Info.Width;
        int height = codec.Info.Height;
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide || (long)width * height > MaxPixels)
        {
            throw new InvalidDataException($"an image of {width}x{height} pixels is outside the accepted size (at most {MaxSide} a side and {MaxPixels} pixels)");
        }

        if (!EncodedImageEvidence.CanHold(codec.EncodedFormat, encoded, width, height, out string why))
        {
            throw new InvalidDataException($"an image claiming {width}x{height} pixels {why}");
        }

        if ((long)width * height > maxPixels)
        {
            throw new InvalidDataException($"an image of {width}x{height} pixels is more than the {maxPixels} a load on the main thread decodes; load it with LoadAssetAsync");
        }

        var texture = new Texture2D(name, width, height);
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        SKCodecResult result;
        unsafe
        {
            fixed (byte* pixels = texture.Pixels)
            {
                result = codec.GetPixels(info, (nint)pixels);
            }
        }

        if (result != SKCodecResult.Success)
        {
            texture.Dispose();
            throw new InvalidDataException("the image's pixels could not be decoded (" + result + ")");
        }

        return texture;
    }
}
