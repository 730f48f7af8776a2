/*
 * Loads images packed into one-asset bundles and checks the pixels, the moment the GPU texture
 * comes into being, its disposal, and the refusal of bad images. Each test opens its bundle
 * through Open and loads "img.png", either at once on the calling thread or in the background by
 * polling a request. A refused image gives a null asset and a log line, so the captured log is
 * where the reasons are checked. The last two helpers damage a good PNG in one chosen way, so that
 * the intended check is the one that rejects it.
 */
using System.Buffers.Binary;
using Vestra.Engine.Bundles;
using Vestra.Engine.Core;
using Vestra.Engine.Logging;
using Vestra.Engine.Mathematics;

namespace Vestra.Host.Tests.Bundles;

/// <summary>Texture assets from bundles: decoded pixels, background decoding without the device, and images it refuses.</summary>
public sealed class TextureDecoderTests : IDisposable
{
    private readonly LogCapture _logCapture;

    private readonly EngineRuntime _runtime = new();
    private readonly MemoryLogSink _log = new();

    public TextureDecoderTests()
    {
        _logCapture = LogCapture.Start(_log);
    }

    public void Dispose()
    {
        _logCapture.Dispose();
        _runtime.Dispose();
    }

    /// <summary>
    /// An open that fails ends the test with the bundle reader's own error as the message, so the
    /// tests using it check only the texture.
    /// </summary>
    private static AssetBundle Open(byte[] image)
    {
        Assert.True(AssetBundle.TryOpenFromBytes(TestImages.TextureBundle("images", "img.png", image), out var bundle, out var error), error);
        return bundle!;
    }

    [Fact]
    public void A_png_decodes_to_its_pixels_row_0_at_the_top_with_straight_alpha()
    {
        var asset = Open(TestImages.Png3x2()).LoadAsset<TextureAsset>("img.png")!;

        Assert.Equal((3, 2), (asset.Width, asset.Height));
        var texture = asset.Texture;
        Assert.Equal("img.png", texture.Name);
        Assert.Equal(new Color32(255, 0, 0, 255), texture.GetPixel(0, 0));
        Assert.Equal(new Color32(0, 0, 255, 255), texture.GetPixel(2, 0));
        Assert.Equal(new Color32(255, 255, 255, 255), texture.GetPixel(0, 1));
        // A half-transparent grey keeps its stored 128 in each colour channel. Premultiplied by
        // its alpha it would read about 64 (128 × 128 / 255).
        Assert.Equal(new Color32(128, 128, 128, 128), texture.GetPixel(2, 1));
    }

    [Fact]
    public void A_background_load_makes_no_GPU_texture_until_the_main_thread_uses_it()
    {
        var request = Open(TestImages.Png3x2()).LoadAssetAsync("img.png");
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(30)));
        var texture = ((TextureAsset)request.Asset!).Texture;

        // The order matters: reading NativeHandle is what creates the texture, so IsCreated has to
        // be checked before it.
        Assert.False(texture.IsCreated);
        Assert.NotEqual(0, texture.NativeHandle);
        Assert.True(texture.IsCreated);
    }

    [Fact]
    public void Destroying_the_asset_disposes_its_texture()
    {
        var asset = Open(TestImages.Png3x2()).LoadAsset<TextureAsset>("img.png")!;
        // Taken before Destroy, since the asset's Texture property throws afterwards.
        var texture = asset.Texture;

        asset.Destroy();

        Assert.True(texture.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => asset.Texture);
    }

    /// <summary>
    /// Each row names the case, the image and a part of the logged reason. A side of 16385 is
    /// refused for its size even with a height of 1, while 16384 passes that check and fails on
    /// having too little data, so these rows pin the limit from both sides.
    /// </summary>
    public static TheoryData<string, byte[], string> Refused() => new()
    {
        { "not an image", "plain text, not pixels"u8.ToArray(), "not an image format the texture decoder reads" },
        { "a truncated png", CutInsideItsPixels(TestImages.Png3x2()), "could not be decoded" },
        { "a png claiming 20000x20000 pixels", WithSize(TestImages.Png3x2(), 20000, 20000), "outside the accepted size" },
        { "a png claiming 16385x1 pixels", WithSize(TestImages.Png3x2(), 16385, 1), "outside the accepted size" },
        { "a png claiming 16384x4096 pixels with the data of 3x2", WithSize(TestImages.Png3x2(), 16384, 4096), "too few to inflate to the" },
        { "a png claiming 2048x2048 pixels with the data of 3x2", WithSize(TestImages.Png3x2(), 2048, 2048), "too few to inflate to the" },
        { "a bmp claiming 4096x4096 pixels in 70 bytes", TestImages.BmpClaiming(4096, 4096), "is only 70 bytes" },
    };

    [Fact]
    public void A_large_honest_png_decodes_in_the_background_but_not_at_once_on_the_main_thread()
    {
        // 4097 × 4096 is 16,781,312 pixels. The direct load returns null and logs advice to use
        // LoadAssetAsync; the same bundle then decodes in the background, and reading the last
        // pixel shows that the image is complete.
        var bundle = Open(TestImages.BlackGreyPng(4097, 4096));

        Assert.Null(bundle.LoadAsset("img.png"));
        Assert.Contains(_log.Messages, m => m.Contains("img.png", StringComparison.Ordinal) && m.Contains("load it with LoadAssetAsync", StringComparison.Ordinal));

        var request = bundle.LoadAssetAsync("img.png");
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(30)));
        var asset = (TextureAsset?)request.Asset;
        Assert.Equal((4097, 4096), (asset?.Width, asset?.Height));
        Assert.Equal(new Color32(0, 0, 0, 255), asset!.Texture.GetPixel(4096, 4095));
        bundle.Unload(true);
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void An_image_it_cannot_or_will_not_decode_fails_that_load_with_the_reason(string what, byte[] image, string reason)
    {
        var bundle = Open(image);

        Assert.Null(bundle.LoadAsset("img.png"));
        // Exactly one log line may mention the asset, so a refusal that is reported twice fails
        // too.
        var line = Assert.Single(_log.Messages, m => m.Contains("img.png", StringComparison.Ordinal));
        Assert.True(line.Contains(reason, StringComparison.Ordinal), what + ": " + line);
    }

    /// <summary>The PNG cut a few bytes into its pixel data.</summary>
    private static byte[] CutInsideItsPixels(byte[] png)
    {
        // Keeps the 4 bytes of the chunk name and 3 bytes of its data, so the header stays valid
        // and decoding fails only in the pixels.
        int idat = png.AsSpan().IndexOf("IDAT"u8);
        return png[..(idat + 4 + 3)];
    }

    /// <summary>The same PNG with another size in its header (and the header's checksum fixed).</summary>
    private static byte[] WithSize(byte[] png, int width, int height)
    {
        var copy = (byte[])png.Clone();
        // Signature (8), IHDR length (4), "IHDR" (4), then width and height.
        BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(20), height);
        // The checksum covers the chunk name and its 13 data bytes, 17 from offset 12, and is
        // stored right behind them at 12 + 17 = 29. With the old value a reader could reject the
        // header before looking at the size.
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(29), TestImages.PngCrc(copy.AsSpan(12, 17)));
        return copy;
    }
}
