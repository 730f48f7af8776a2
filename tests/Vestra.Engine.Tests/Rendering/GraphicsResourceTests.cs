using Vestra.Engine.Logging;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Rendering;

namespace Vestra.Engine.Tests.Rendering;

[Collection(ProcessWideState.Name)]
public class GraphicsResourceTests
{
    [Fact]
    public void Resources_get_distinct_non_zero_handles_on_first_use()
    {
        using var h = new HeadlessRuntime();
        using var texture = new Texture2D("atlas", 4, 4);
        using var target = new RenderTexture(8, 8);
        using var mesh = PrimitiveMeshes.CreateCube();
        Assert.False(texture.IsCreated || target.IsCreated || mesh.IsCreated);

        var handles = new[] { texture.NativeHandle, target.NativeHandle, mesh.NativeHandle };

        Assert.DoesNotContain((nint)0, handles);
        Assert.Equal(3, handles.Distinct().Count());
        Assert.Equal(texture.NativeHandle, handles[0]);
        Assert.Equal(3, h.Renderer.Resources.LiveCount);
    }

    [Fact]
    public void Dispose_releases_the_native_part_once()
    {
        using var h = new HeadlessRuntime();
        var texture = new Texture2D("t", 2, 2);
        _ = texture.NativeHandle;

        texture.Dispose();
        texture.Dispose();

        Assert.Equal(0, h.Device.LiveHandleCount);
        Assert.Equal(0, h.Renderer.Resources.LiveCount);
        Assert.Throws<ObjectDisposedException>(() => texture.NativeHandle);
    }

    [Fact]
    public void A_released_render_texture_is_made_again_with_a_new_handle()
    {
        using var h = new HeadlessRuntime();
        using var target = new RenderTexture(8, 8);
        var first = target.NativeHandle;

        target.Release();

        Assert.False(target.IsCreated);
        Assert.NotEqual(first, target.NativeHandle);
        Assert.Equal(1, h.Device.LiveHandleCount);
    }

#if DEBUG
    [Fact]
    public void Resources_alive_at_shutdown_are_released_and_named_as_leaks()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var h = new HeadlessRuntime();
            var leaked = new Texture2D("forgotten atlas", 2, 2);
            _ = leaked.NativeHandle;
            using var neverUsed = new Texture2D("never drawn", 2, 2);

            h.Dispose();

            Assert.True(leaked.IsDisposed);
            Assert.Equal(0, h.Device.LiveHandleCount);
            var warning = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
            Assert.Contains("'forgotten atlas'", warning.Message, StringComparison.Ordinal);
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }
#endif

    [Fact]
    public void Texture_pixels_are_kept_in_image_order()
    {
        using var texture = new Texture2D("t", 3, 2);
        byte[] block = [1, 2, 3, 4, 5, 6, 7, 8];

        texture.SetPixels(1, 1, 2, 1, block);
        texture.SetPixel(0, 0, new Color32(9, 9, 9, 9));

        Assert.Equal(new Color32(1, 2, 3, 4), texture.GetPixel(1, 1));
        Assert.Equal(new Color32(5, 6, 7, 8), texture.GetPixel(2, 1));
        Assert.Equal(new Color32(9, 9, 9, 9), texture.GetPixel(0, 0));
        Assert.Equal(new Color32(0, 0, 0, 0), texture.GetPixel(0, 1));
        Assert.Equal(block, texture.Pixels.Slice(((1 * 3) + 1) * 4, 8).ToArray());
    }

    [Fact]
    public void Texture_blocks_outside_the_texture_or_of_the_wrong_size_are_refused()
    {
        using var texture = new Texture2D("t", 4, 4);

        Assert.Throws<ArgumentOutOfRangeException>(() => texture.SetPixels(3, 0, 2, 1, new byte[8]));
        Assert.Throws<ArgumentException>(() => texture.SetPixels(0, 0, 2, 2, new byte[8]));
        Assert.Throws<ArgumentException>(() => texture.SetPixels(new byte[4]));
    }

    [Fact]
    public void A_mesh_that_refers_past_its_vertices_is_refused_when_it_is_made()
    {
        using var h = new HeadlessRuntime();
        using var mesh = new Mesh("broken") { Vertices = new System.Numerics.Vector3[3] };
        mesh.SetTriangles([0, 1, 2], 0);

        // The setters refuse such an index; an edit in place is only seen when the mesh is made.
        mesh.GetTriangles(0)[2] = 3;
        mesh.MarkTrianglesChanged();

        var error = Assert.Throws<InvalidOperationException>(() => mesh.NativeHandle);

        Assert.Contains("'broken'", error.Message, StringComparison.Ordinal);
    }
}
