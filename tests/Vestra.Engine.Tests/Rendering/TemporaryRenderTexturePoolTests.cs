/*
 * Checks the pool that lends render textures for short use and takes them back for later loans. A
 * loan starts with Get and ends with Release, and a returned texture serves a later request when
 * the descriptions are identical. The pool's counters are the main evidence, backed by object
 * identity and device handles. Running frames ages the textures lying free, and disposing the
 * runtime ends the whole pool, lent textures included.
 */
using Vestra.Engine.Rendering;

namespace Vestra.Engine.Tests.Rendering;

public class TemporaryRenderTexturePoolTests
{
    [Fact]
    public void A_released_texture_of_the_same_description_is_handed_back()
    {
        using var h = new HeadlessRuntime();
        var pool = h.Renderer.TemporaryTextures;

        var first = pool.Get(301, 201, 24, RenderTextureFormat.ARGB32, 4);
        var handle = first.NativeHandle;
        pool.Release(first);
        var second = pool.Get(301, 201, 24, RenderTextureFormat.ARGB32, 4);

        Assert.Same(first, second);
        Assert.Equal(handle, second.NativeHandle);
        // The second Get counts as a reuse, not a creation, and takes the texture out of the free
        // ones: one created, one reused, one in use, none free.
        Assert.Equal((1L, 1L, 1, 0), (pool.CreatedCount, pool.ReusedCount, pool.InUseCount, pool.FreeCount));
    }

    /// <summary>
    /// Each row differs from the base description (256, 128, 24, ARGB32, 1, false) in a single
    /// value, so a match that ignored that value would fail its row. A texture one pixel wider is
    /// not an acceptable substitute either.
    /// </summary>
    public static TheoryData<RenderTextureDescriptor> DifferentDescriptions => new()
    {
        new RenderTextureDescriptor(257, 128, 24, RenderTextureFormat.ARGB32, 1, false),
        new RenderTextureDescriptor(256, 129, 24, RenderTextureFormat.ARGB32, 1, false),
        new RenderTextureDescriptor(256, 128, 16, RenderTextureFormat.ARGB32, 1, false),
        new RenderTextureDescriptor(256, 128, 24, RenderTextureFormat.RGB565, 1, false),
        new RenderTextureDescriptor(256, 128, 24, RenderTextureFormat.ARGB32, 2, false),
        new RenderTextureDescriptor(256, 128, 24, RenderTextureFormat.ARGB32, 1, true),
    };

    [Theory]
    [MemberData(nameof(DifferentDescriptions))]
    public void A_texture_is_only_reused_for_an_identical_description(RenderTextureDescriptor other)
    {
        using var h = new HeadlessRuntime();
        var pool = h.Renderer.TemporaryTextures;
        var first = pool.Get(new RenderTextureDescriptor(256, 128, 24, RenderTextureFormat.ARGB32, 1, false));
        pool.Release(first);

        var second = pool.Get(other);

        Assert.NotSame(first, second);
        Assert.Equal(other, second.Descriptor);
        Assert.Equal(2, pool.CreatedCount);
    }

    [Fact]
    public void A_warm_pool_makes_no_texture_per_frame()
    {
        using var h = new HeadlessRuntime();
        var pool = h.Renderer.TemporaryTextures;
        // Two loans in 200 frames make 400. The first two create textures and the other 398 reuse
        // them. Both are free while the frame runs, so this also shows that a texture borrowed
        // again in the next frame is not aged out.
        for (int frame = 0; frame < 200; frame++)
        {
            var mask = RenderTexture.GetTemporary(150, 100);
            var shadow = RenderTexture.GetTemporary(1024, 1024, 0, RenderTextureFormat.RGB565);
            RenderTexture.ReleaseTemporary(shadow);
            RenderTexture.ReleaseTemporary(mask);
            h.Runtime.RunFrame();
        }

        Assert.Equal(2, pool.CreatedCount);
        Assert.Equal(398, pool.ReusedCount);
        Assert.Equal(2, pool.LiveCount);
    }

    [Fact]
    public void Giving_back_twice_or_a_texture_from_elsewhere_is_refused()
    {
        using var h = new HeadlessRuntime();
        var pool = h.Renderer.TemporaryTextures;
        var temporary = pool.Get(64, 64);
        pool.Release(temporary);
        // Made directly, so the pool does not own it and the test disposes it itself.
        using var own = new RenderTexture(64, 64);

        var twice = Assert.Throws<InvalidOperationException>(() => pool.Release(temporary));
        var foreign = Assert.Throws<InvalidOperationException>(() => pool.Release(own));

        Assert.Contains("twice", twice.Message, StringComparison.Ordinal);
        Assert.Contains("dispose it instead", foreign.Message, StringComparison.Ordinal);
        // A refused return must not add an entry; the same texture listed twice as free could be
        // lent to two borrowers at once.
        Assert.Equal(1, pool.FreeCount);
    }

    [Fact]
    public void An_idle_texture_is_freed_and_a_lent_one_is_kept()
    {
        using var h = new HeadlessRuntime();
        var pool = h.Renderer.TemporaryTextures;
        pool.IdleFramesBeforeRelease = 3;
        var idle = pool.Get(32, 32);
        _ = idle.NativeHandle;
        var lent = pool.Get(64, 64);
        pool.Release(idle);

        // Four frames exceed the limit of three idle frames. The lent texture lives through the
        // same frames, because idle time matters just for returned textures.
        for (int i = 0; i < 4; i++)
        {
            h.Runtime.RunFrame();
        }

        Assert.True(idle.IsDisposed);
        Assert.False(lent.IsDisposed);
        Assert.Equal((1, 0, 1L), (pool.InUseCount, pool.FreeCount, pool.DestroyedCount));
        Assert.NotSame(idle, pool.Get(32, 32));
    }

    [Fact]
    public void Mipmap_generation_is_reset_for_each_loan()
    {
        using var h = new HeadlessRuntime();
        var pool = h.Renderer.TemporaryTextures;
        var texture = pool.Get(32, 32, useMipMap: true);
        // This setting is not part of the description, so the texture still matches the next
        // request, and the pool has to restore the setting itself or the next borrower would
        // inherit false.
        texture.AutoGenerateMips = false;
        pool.Release(texture);

        Assert.True(pool.Get(32, 32, useMipMap: true).AutoGenerateMips);
    }

    /// <summary>
    /// Each row has one bad value: zero width, negative height, a depth of 8, three samples. Depths
    /// 0, 16 and 24 and sample counts 1, 2 and 4 are accepted elsewhere in this class.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 0, 1)]
    [InlineData(10, -1, 0, 1)]
    [InlineData(10, 10, 8, 1)]
    [InlineData(10, 10, 24, 3)]
    public void Impossible_descriptions_are_refused(int width, int height, int depth, int samples)
    {
        using var h = new HeadlessRuntime();

        Assert.Throws<ArgumentOutOfRangeException>(() => h.Renderer.TemporaryTextures.Get(width, height, depth, antiAliasing: samples));
    }

    [Fact]
    public void Shutting_down_releases_every_pooled_texture()
    {
        // Not a using declaration, because the test disposes the runtime midway and inspects the
        // textures and the device afterwards.
        var h = new HeadlessRuntime();
        var lent = h.Renderer.TemporaryTextures.Get(16, 16);
        // Once its handle has been read, the texture holds a device object, so the final count of
        // live handles has something to prove.
        _ = lent.NativeHandle;
        var free = h.Renderer.TemporaryTextures.Get(8, 8);
        _ = free.NativeHandle;
        h.Renderer.TemporaryTextures.Release(free);

        h.Dispose();

        Assert.True(lent.IsDisposed && free.IsDisposed);
        Assert.Equal(0, h.Device.LiveHandleCount);
    }
}
