/*
 * Renders small scenes on a real GL context and checks what reaches render textures, the game
 * screen and screenshot files. A test takes a runtime from the shared window fixture, builds its
 * scene with the GlScene helpers, runs a frame and only then looks at pixels, handles or sizes,
 * since the frame does the drawing. The window outlives the single test, so a setting changed on
 * its device has to be put back.
 */
using System.Buffers.Binary;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Rendering;
using static Vestra.Engine.Raylib.Tests.GlScene;

namespace Vestra.Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public class GlTargetTests(WindowFixture fixture)
{
    private static readonly Color32 s_background = Background.ToColor32();

    [DisplayTheory]
    [InlineData(RenderTextureFormat.ARGB32, 24, 1, false)]
    [InlineData(RenderTextureFormat.RGB565, 0, 1, false)]
    [InlineData(RenderTextureFormat.ARGBHalf, 16, 1, false)]
    [InlineData(RenderTextureFormat.Default, 24, 4, false)]
    [InlineData(RenderTextureFormat.ARGB32, 24, 2, true)]
    public void Every_render_texture_description_renders_and_reads_back(RenderTextureFormat format, int depth, int samples, bool mips)
    {
        using var runtime = fixture.NewRuntime();
        using var target = new RenderTexture(24, 16, depth, format, samples, mips);
        OrthoCamera("Eye", target);
        var shader = FlatShader("Test/Flat", "uniform vec4 _Color; void main() { vs_FragColor = _Color; }");
        Quad("Quad", new Material(shader) { Color = Color.Red }, size: 1f);

        runtime.RunFrame();

        Assert.NotEqual(0, target.NativeHandle);
        // The quad is centred, so the middle of the 24 by 16 target must be red.
        AssertColor(new Color32(255, 0, 0), Pixel(target, 12, 8), tolerance: 4);
        var corner = Pixel(target, 0, 0);
        // The corner's own alpha is put into the expected colour, which leaves alpha out of the
        // comparison, as a format such as RGB565 stores none. Its five-bit channels move in steps
        // of about 8, so rounding can shift a value by about 4.
        AssertColor(new Color32(s_background.R, s_background.G, s_background.B, corner.A), corner, tolerance: 5);
    }

    [DisplayFact]
    public void The_device_reports_a_largest_size_that_renders_and_refuses_nothing_below_it()
    {
        using var runtime = fixture.NewRuntime();
        int max = runtime.Graphics.MaxTextureSize;
        // The upper bound is 1,048,576. The range catches a zero or a nonsense answer before a
        // texture of that size is made.
        Assert.InRange(max, 2048, 1 << 20);

        // A render texture one pixel high at the limit is cheap and must complete as a framebuffer.
        using var target = new RenderTexture(max, 1, 24);
        OrthoCamera("Eye", target);
        runtime.RunFrame();
        Assert.NotEqual(0, target.NativeHandle);
    }

    [DisplayFact]
    public void A_warm_pool_hands_back_the_same_gl_texture_every_frame()
    {
        using var runtime = fixture.NewRuntime();
        var pool = runtime.Renderer.TemporaryTextures;
        var handles = new HashSet<nint>();
        for (int frame = 0; frame < 5; frame++)
        {
            var texture = RenderTexture.GetTemporary(32, 32, 16);
            var camera = OrthoCamera("Eye " + frame, texture);
            runtime.RunFrame();
            AssertColor(s_background, Pixel(texture, 16, 16));
            handles.Add(texture.NativeHandle);
            // The camera goes before its texture returns to the pool, or the next frame would draw
            // through the old camera into the texture handed out again.
            camera.SceneObject.DestroyImmediate();
            RenderTexture.ReleaseTemporary(texture);
        }

        Assert.Single(handles);
        // Of the five frames the first creates the texture and the other four get it back, as the
        // size and depth asked for stay the same.
        Assert.Equal((1L, 4L), (pool.CreatedCount, pool.ReusedCount));
    }

    [DisplayFact]
    public void A_screenshot_is_written_where_asked_folder_included_at_the_game_resolution()
    {
        using var runtime = fixture.NewRuntime(48, 27);
        OrthoCamera("Screen camera", null);
        // Neither of the two folder levels exists yet, so saving has to create both.
        var folder = Path.Combine(Path.GetTempPath(), "vestra-shot-" + Guid.NewGuid().ToString("N"), "nested");
        var path = Path.Combine(folder, "frame.png");
        try
        {
            runtime.RunFrame();

            Assert.True(fixture.Window.TrySaveScreenshot(path, out var error), error);

            var bytes = File.ReadAllBytes(path);
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes.Take(4));
            // In a PNG the 8-byte signature is followed by the header chunk's 4-byte length and
            // 4-byte type, so the width starts at byte 16 and the height at byte 20, both
            // big-endian.
            Assert.Equal((48, 27), (BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20))));
        }
        finally
        {
            // Deletes the outer folder, not just "nested".
            Directory.Delete(Path.GetDirectoryName(folder)!, recursive: true);
        }
    }

    [DisplayFact]
    public void The_game_screen_follows_a_change_of_resolution()
    {
        using var runtime = fixture.NewRuntime(64, 64);
        // A frame at 64 by 64 comes first, so that the next one has to replace a screen already in
        // use.
        runtime.RunFrame();
        runtime.Screen.SetResolution(40, 30, false);

        runtime.RunFrame();

        Assert.Equal((40, 30), fixture.Window.Device.ScreenSize);
        var (_, _, width, height) = fixture.Window.Device.ScreenRectangle;
        // 40 by 30 is 4:3. The rectangle is in whole pixels, so its ratio may be slightly off.
        Assert.Equal(4f / 3f, (float)width / height, 0.02f);
    }

    // A first frame at the window's own size may be drawn straight into the window, later ones through the
    // game screen: both show the same picture, read back while it is drawn; once shown, the first says
    // it cannot be read instead of handing back a stale or empty screen.
    [DisplayFact]
    public void A_first_frame_drawn_straight_into_the_window_shows_the_same_picture_and_says_it_cannot_be_read_once_shown()
    {
        var device = fixture.Window.Device;
        var (width, height) = (fixture.Window.Width, fixture.Window.Height);
        device.DrawsFirstFrameIntoWindow = true;
        try
        {
            // The runtime takes the window's own size, because only then may the first frame skip
            // the game screen.
            using var runtime = fixture.NewRuntime(width, height);
            OrthoCamera("Screen camera", null);
            Quad("Centre", new Material(FlatShader("Red", "void main() { vs_FragColor = vec4(1.0, 0.0, 0.0, 1.0); }")), size: 1f);
            var drawn = new ReadAtFrameEnd(width, height);
            runtime.Overlays.Add(drawn);
            var shot = Path.Combine(Path.GetTempPath(), "vestra-first-" + Guid.NewGuid().ToString("N") + ".png");
            var shown = new List<string?>();
            for (int frame = 0; frame < 2; frame++)
            {
                runtime.RunFrame();
                AssertColor(new Color32(255, 0, 0, 255), drawn.Centre);
                AssertColor(s_background, drawn.Corner);
                // Holds null for a frame that was saved and the error text for one that was
                // refused, so the two frames can be judged after the loop.
                shown.Add(fixture.Window.TrySaveScreenshot(shot, out var error) ? null : error);
            }

            File.Delete(shot);
            Assert.Contains("drawn straight into the window", shown[0], StringComparison.Ordinal);
            Assert.Null(shown[1]);
        }
        finally
        {
            // Later tests use the same device, so the flag is reset even when an assertion fails.
            device.DrawsFirstFrameIntoWindow = false;
        }
    }

    /// <summary>Reads the game screen at the end of each frame, before it is shown.</summary>
    private sealed class ReadAtFrameEnd(int width, int height) : Vestra.Engine.Core.IScreenOverlay
    {
        private readonly byte[] _pixels = new byte[width * height * 4];

        public Color32 Centre { get; private set; }

        public Color32 Corner { get; private set; }

        public void DrawOverlay()
        {
            // Null names the screen instead of a render texture. The buffer must hold four bytes
            // for each of its pixels.
            Assert.True(Vestra.Engine.Core.EngineRuntime.Current.Graphics.ReadPixels(null, _pixels));
            Centre = At(width / 2, height / 2);
            // Two pixels in from the corner lies outside the centred quad, so it shows the
            // background.
            Corner = At(2, 2);
        }

        private Color32 At(int x, int y)
        {
            // Rows follow each other without padding, four bytes to a pixel: with a width of 10,
            // pixel (2, 2) starts at byte (2 * 10 + 2) * 4 = 88.
            int i = ((y * width) + x) * 4;
            return new Color32(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
        }
    }
}
