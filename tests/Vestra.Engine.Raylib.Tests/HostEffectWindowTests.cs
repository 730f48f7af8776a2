/*
 * Draws the host's instanced surface and its text effects in a window and checks them by pixels.
 * The surface test gives a template its copies, runs several frames and then swaps the copies for
 * another set. The text test keeps one label and adds spacing and then a gradient between frames,
 * measuring the bright area of the screen after a step to compare it with the one before. Ink and
 * InkColour both work on a fresh copy of the game screen from Screen.
 */
using System.Numerics;
using Vestra.Engine.Core;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;
using Vestra.Engine.UI;
using Vestra.Host.Effects;
using static Vestra.Engine.Raylib.Tests.GlScene;

namespace Vestra.Engine.Raylib.Tests;

/// <summary>The host's instanced surfaces and text effects, drawn for real.</summary>
[Collection(WindowCollection.Name)]
public class HostEffectWindowTests(WindowFixture fixture)
{
    /// <summary>
    /// An aspect of 4 shows x from -4 to 4 across 40 pixels, so copies at -3, -1, 1 and 3 centre on
    /// pixels 5, 15, 25 and 35. Pixel 10, at x = -2, lies between two of them.
    /// </summary>
    [DisplayFact]
    public void One_instanced_draw_shows_every_copy_frame_after_frame_from_one_upload()
    {
        using var runtime = fixture.NewRuntime();
        using var target = new RenderTexture(40, 10, 24);
        var camera = OrthoCamera("Eye", target);
        camera.Aspect = 4f;
        using var mesh = PrimitiveMeshes.CreateQuad(0.5f, 0.5f, "Tile");
        // At y = 5 the template is outside the view of -1 to 1, so white pixels can come only from
        // the copies.
        var template = new SceneObject("Tiles") { Position = new Vector3(0, 5, 0) };
        template.AddComponent<MeshFilter>().SharedMesh = mesh;
        template.AddComponent<MeshRenderer>().SharedMaterial = new Material(FlatShader("Test/White", "void main() { vs_FragColor = vec4(1.0); }")) { EnableInstancing = true };
        var surface = template.AddComponent<SurfaceGpuInstance>();
        surface.SetSurfaceUpdateInfo([new(-3, 0, 0), new(-1, 0, 0), new(1, 0, 0), new(3, 0, 0)], [], []);

        for (int frame = 0; frame < 3; frame++)
        {
            runtime.RunFrame();
            foreach (int x in new[] { 5, 15, 25, 35 })
            {
                AssertColor(new Color32(255, 255, 255), Pixel(target, x, 5));
            }

            AssertColor(Background.ToColor32(), Pixel(target, 10, 5));
        }

        // Three frames with unchanged copies must share one upload of the matrices.
        Assert.Equal(1, surface.GpuMatrices!.UploadCount);

        // The new set replaces the old one: the copy at x = -1 stays on pixel 15, and pixel 5
        // falls back to the background.
        surface.SetSurfaceUpdateMatrices([Matrix4x4.CreateTranslation(-1, 0, 0)]);
        runtime.RunFrame();
        AssertColor(new Color32(255, 255, 255), Pixel(target, 15, 5));
        AssertColor(Background.ToColor32(), Pixel(target, 5, 5));
    }

    /// <summary>
    /// With spacing 30 the first H stays, the second moves by 30 and the third by 60, so the right
    /// edge should move by 60, give or take 2 pixels.
    /// </summary>
    [DisplayFact]
    public void Spacing_widens_and_the_gradient_colours_a_drawn_label()
    {
        using var runtime = fixture.NewRuntime(256, 64);
        var (label, _) = Label();
        runtime.RunFrame();
        var plain = Ink(runtime);
        Assert.True(plain.Right > 0, "the plain label should draw ink");

        var spacing = label.SceneObject.AddComponent<TextSpacing>();
        spacing.Spacing = 30f;
        runtime.RunFrame();
        var spaced = Ink(runtime);

        // The third character moves by twice the spacing; heights stay.
        Assert.InRange(spaced.Right - plain.Right, 58, 62);
        Assert.Equal(plain.Top, spaced.Top);

        label.SceneObject.AddComponent<FontGradient>().SetColors(new Color32(255, 0, 0, 255), new Color32(0, 0, 255, 255));
        runtime.RunFrame();
        // The rows come from the box measured before the gradient, one row inside its edges. Pure
        // red or blue sums to 255, below the threshold of 300 in Ink, so measuring the coloured
        // text again would miss it.
        var top = InkColour(runtime, spaced.Top + 1);
        var bottom = InkColour(runtime, spaced.Bottom - 1);

        Assert.True(top.R > 150 && top.B < 100, "the top of the text should be red, got " + top);
        Assert.True(bottom.B > 150 && bottom.R < 100, "the bottom of the text should be blue, got " + bottom);
    }

    /// <summary>
    /// Anchors from zero to one with no size delta stretch the label over the whole canvas, so its
    /// text has room to widen.
    /// </summary>
    private static (TextLabel Label, SceneObject Canvas) Label()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiScreenRenderer>();
        var obj = new SceneObject("Title");
        obj.SetParent(canvas, keepWorldPose: false);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        var label = obj.AddComponent<TextLabel>();
        label.Text = "HHH";
        label.FontSize = 40;
        return (label, canvas);
    }

    /// <summary>The box of the bright pixels on the game screen (rows from the top).</summary>
    private static (int Left, int Right, int Top, int Bottom) Ink(EngineRuntime runtime)
    {
        var (pixels, width, height) = Screen(runtime);
        // The limits start inside out, so the first bright pixel sets all four. A screen without
        // ink returns Right = -1, which the caller's check on the plain label catches.
        int left = width, right = -1, top = height, bottom = -1;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = ((y * width) + x) * 4;
                if (pixels[i] + pixels[i + 1] + pixels[i + 2] > 300)
                {
                    (left, right, top, bottom) = (Math.Min(left, x), Math.Max(right, x), Math.Min(top, y), Math.Max(bottom, y));
                }
            }
        }

        return (left, right, top, bottom);
    }

    /// <summary>The brightest pixel of a row.</summary>
    private static Color32 InkColour(EngineRuntime runtime, int row)
    {
        var (pixels, width, _) = Screen(runtime);
        var best = new Color32(0, 0, 0, 0);
        for (int x = 0; x < width; x++)
        {
            int i = ((row * width) + x) * 4;
            // Brightness is red plus blue, the two ends of the gradient, and green is ignored. On
            // a tie the leftmost pixel stays, and a row without red or blue returns all zeros.
            if (pixels[i] + pixels[i + 2] > best.R + best.B)
            {
                best = new Color32(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
            }
        }

        return best;
    }

    /// <summary>
    /// Passing null reads the game screen at its current resolution, four bytes per pixel, and a
    /// failed read ends the test here.
    /// </summary>
    private static (byte[] Pixels, int Width, int Height) Screen(EngineRuntime runtime)
    {
        int width = runtime.Screen.Width;
        int height = runtime.Screen.Height;
        var pixels = new byte[width * height * 4];
        Assert.True(runtime.Graphics.ReadPixels(null, pixels));
        return (pixels, width, height);
    }
}
