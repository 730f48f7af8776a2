using SkiaSharp;
using Vestra.Engine.Bundles;

namespace Vestra.Host.Tests.Bundles;

/// <summary>Small PNG images, and bundles that hold them as texture assets.</summary>
internal static class TestImages
{
    /// <summary>A 3×2 PNG: top row red, green, blue; bottom row white, black, half-transparent grey.</summary>
    public static byte[] Png3x2()
    {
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
}
