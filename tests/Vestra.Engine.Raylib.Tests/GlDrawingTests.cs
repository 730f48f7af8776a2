/*
 * Checks the drawing path of the GL back end by reading pixels: materials, globals, keywords,
 * depth, instancing, textures, screen drawing and the fallback for broken shaders. A test builds
 * its scene through GlScene, runs one or two frames and compares single pixels of a render texture
 * or of the game screen. Work that has to happen inside a frame is hung on small components at the
 * end of the class, whose frame, GUI or camera callbacks run the test's code. Tests with two
 * frames check that changes, reuse or reporting hold beyond the first one.
 */
using System.Numerics;
using Vestra.Engine.Core;
using Vestra.Engine.Logging;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;
using static Vestra.Engine.Raylib.Tests.GlScene;

namespace Vestra.Engine.Raylib.Tests;

/// <summary>
/// The collection hands its tests the same window fixture and keeps them from running side by side,
/// while every test still creates and disposes its own runtime.
/// </summary>
[Collection(WindowCollection.Name)]
public class GlDrawingTests(WindowFixture fixture)
{
    /// <summary>
    /// Background as bytes is (51, 102, 153, 255), the value an untouched pixel should hold.
    /// </summary>
    private static readonly Color32 s_background = Background.ToColor32();

    /// <summary>
    /// Turned by 45 degrees, the cube shows a vertical edge at the centre with a slanted face on
    /// either side. The shade depends on the lighting, so the test asks for a clear red and not for
    /// an exact value.
    /// </summary>
    [DisplayFact]
    public void A_lit_cube_renders_through_a_camera_into_its_render_texture()
    {
        using var runtime = fixture.NewRuntime();
        using var target = new RenderTexture(64, 64, 24);
        var camera = new SceneObject("Eye") { Position = new Vector3(0, 0, -3) }.AddComponent<Camera>();
        camera.TargetTexture = target;
        camera.BackgroundColor = Background;
        new SceneObject("Sun") { EulerAngles = new Vector3(0, 0, 0) }.AddComponent<Light>();
        var cube = new SceneObject("Cube") { EulerAngles = new Vector3(0, 45, 0) };
        cube.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.CreateCube();
        cube.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(BuiltinShaders.Lit)!) { Color = Color.Red };

        runtime.RunFrame();

        var centre = Pixel(target, 32, 32);
        Assert.True(centre.R > 100 && centre.G < 10 && centre.B < 10, $"the cube's lit red face should fill the centre, got {centre}");
        AssertColor(s_background, Pixel(target, 1, 1));
    }

    /// <summary>
    /// The four rows cover each mix of the two sources. With neither set, the uniform reads as
    /// zero, and the fixed alpha of 1 in the shader makes that opaque black.
    /// </summary>
    [DisplayTheory]
    [InlineData(true, false, 255, 0, 0)]
    [InlineData(false, true, 0, 255, 0)]
    [InlineData(true, true, 255, 0, 0)]
    [InlineData(false, false, 0, 0, 0)]
    public void Material_values_win_over_globals_and_globals_fill_in(bool onMaterial, bool global, byte r, byte g, byte b)
    {
        using var runtime = fixture.NewRuntime();
        using var target = new RenderTexture(16, 16, 24);
        OrthoCamera("Eye", target);
        var material = new Material(FlatShader("Test/Tint", "uniform vec4 _Tint; void main() { vs_FragColor = vec4(_Tint.rgb, 1.0); }"));
        Quad("Quad", material);
        if (onMaterial)
        {
            material.SetColor("_Tint", Color.Red);
        }

        if (global)
        {
            // The global is set after the material's value. If the last write won, the row with
            // both would come out green.
            Shader.SetGlobalColor("_Tint", Color.Green);
        }

        runtime.RunFrame();

        AssertColor(new Color32(r, g, b), Pixel(target, 8, 8));
    }

    /// <summary>
    /// Red shows that the RED_ON branch was compiled and picked, blue that the other one was.
    /// Enabling the keyword globally or on the material must give the same result.
    /// </summary>
    [DisplayTheory]
    [InlineData("global", 255, 0)]
    [InlineData("material", 255, 0)]
    [InlineData("none", 0, 255)]
    public void A_keyword_selects_its_compiled_variant(string where, byte red, byte blue)
    {
        using var runtime = fixture.NewRuntime();
        using var target = new RenderTexture(16, 16, 0);
        OrthoCamera("Eye", target);
        var shader = FlatShader("Test/Keyword", """
            void main()
            {
            #ifdef RED_ON
                vs_FragColor = vec4(1.0, 0.0, 0.0, 1.0);
            #else
                vs_FragColor = vec4(0.0, 0.0, 1.0, 1.0);
            #endif
            }
            """, keywords: ["RED_ON"]);
        var material = new Material(shader);
        Quad("Quad", material);
        if (where == "global")
        {
            Shader.EnableKeyword("RED_ON");
        }
        else if (where == "material")
        {
            material.EnableKeyword("RED_ON");
        }

        runtime.RunFrame();
        // The keyword goes off only after the frame has been drawn, so the target still holds the
        // chosen variant. This runs in all three cases, also where the keyword was never enabled
        // globally.
        Shader.DisableKeyword("RED_ON");

        AssertColor(new Color32(red, 0, blue), Pixel(target, 8, 8));
    }

    /// <summary>
    /// From the camera at z = -5 the red quad is 4 units away and the green one 6. Red is created
    /// first, so painting in creation order without a depth test would leave green on top.
    /// </summary>
    [DisplayFact]
    public void Nearer_surfaces_hide_farther_ones_in_a_target_with_depth()
    {
        using var runtime = fixture.NewRuntime();
        using var target = new RenderTexture(16, 16, 16);
        OrthoCamera("Eye", target);
        var shader = FlatShader("Test/Flat", "uniform vec4 _Color; void main() { vs_FragColor = _Color; }");
        Quad("Near", new Material(shader) { Color = Color.Red }, z: -1f);
        Quad("Far", new Material(shader) { Color = Color.Green }, z: 1f);

        runtime.RunFrame();

        AssertColor(new Color32(255, 0, 0), Pixel(target, 8, 8));
    }

    /// <summary>
    /// An aspect of 3 shows x from -3 to 3 across 30 pixels, 5 pixels per unit. The copies at -2, 0
    /// and 2 therefore centre on pixels 5, 15 and 25, and pixel 10, at x = -1, falls in a gap.
    /// </summary>
    [DisplayFact]
    public void An_instanced_draw_draws_every_copy()
    {
        using var runtime = fixture.NewRuntime();
        using var target = new RenderTexture(30, 10, 24);
        var camera = OrthoCamera("Eye", target);
        camera.Aspect = 3f;
        using var mesh = PrimitiveMeshes.CreateQuad(0.5f, 0.5f);
        var material = new Material(FlatShader("Test/White", "void main() { vs_FragColor = vec4(1.0); }")) { EnableInstancing = true };
        var matrices = new[] { Matrix4x4.CreateTranslation(-2, 0, 0), Matrix4x4.CreateTranslation(0, 0, 0), Matrix4x4.CreateTranslation(2, 0, 0) };
        var step = new SceneObject("Instancer").AddComponent<InstancedStep>();
        // The draw is issued from a frame callback, so it is asked for again in both frames.
        step.Draw = () => runtime.Renderer.DrawMeshInstanced(mesh, 0, material, matrices);

        runtime.RunFrame();
        runtime.RunFrame();

        foreach (int x in new[] { 5, 15, 25 })
        {
            AssertColor(new Color32(255, 255, 255), Pixel(target, x, 5));
        }

        AssertColor(s_background, Pixel(target, 10, 5));
    }

    /// <summary>
    /// The view camera's callback renders the mask camera into a temporary texture and lays that
    /// over the view at half strength. Alpha becomes 0.5 × 0.5 + 1 × 0.5 = 0.75, which is 191 as a
    /// byte.
    /// </summary>
    [DisplayFact]
    public void After_render_steps_draw_over_the_cameras_target_after_rendering_another_camera()
    {
        using var runtime = fixture.NewRuntime();
        using var view = new RenderTexture(32, 32, 24);
        var camera = OrthoCamera("View", view);
        var mask = OrthoCamera("Mask", null);
        // Disabled, the mask camera is left out of the normal camera pass and draws only when the
        // step calls Render.
        mask.Enabled = false;
        mask.BackgroundColor = Color.Green;
        var copy = new Material(new Shader("Test/Copy", [new ShaderPass(
            "Copy",
            "out vec2 v_uv; void main() { v_uv = vs_Uv; gl_Position = vec4(vs_Position.xy, 0.0, 1.0); }",
            "in vec2 v_uv; uniform sampler2D _MainTex; void main() { vs_FragColor = texture(_MainTex, v_uv) * vec4(1.0, 1.0, 1.0, 0.5); }",
            ShaderPassState.Overlay)]));
        var step = camera.SceneObject.AddComponent<OverlayStep>();
        (step.Mask, step.Material) = (mask, copy);

        runtime.RunFrame();
        runtime.RunFrame();

        // Half of the mask's green over the view's background (alpha blends with the same factors).
        var expected = Color.Lerp(Background, Color.Green, 0.5f).ToColor32();
        AssertColor(new Color32(expected.R, expected.G, expected.B, 191), Pixel(view, 16, 16), tolerance: 3);
        AssertColor(new Color32(0, 255, 0), step.MaskPixel);
        // One texture created over two frames, and none in use, proves that the step gave it back
        // and that the second frame took it again.
        Assert.Equal((1L, 0), (runtime.Renderer.TemporaryTextures.CreatedCount, runtime.Renderer.TemporaryTextures.InUseCount));
    }

    /// <summary>
    /// The first pixel in the array is the top row: red covers y 0 to 15 and blue y 16 to 31. The
    /// region draw picks the second row alone, so its top is blue.
    /// </summary>
    [DisplayFact]
    public void Texture_pixels_keep_their_orientation_and_later_changes_reach_the_screen()
    {
        using var runtime = fixture.NewRuntime(32, 32);
        using var texture = new Texture2D("stripes", 1, 2) { FilterMode = TextureFilterMode.Point };
        texture.SetPixels([255, 0, 0, 255, 0, 0, 255, 255]);
        var gui = new SceneObject("Gui").AddComponent<GuiStep>();
        gui.Draw = screen =>
        {
            screen.DrawTexture(texture, 0, 0, 16, 32, Color.White);
            screen.DrawTextureRegion(texture, 16, 0, 16, 32, 0, 1, 1, 1, Color.White);
        };

        runtime.RunFrame();
        // These three are read before the texture changes, because the next frame draws over the
        // same screen.
        var top = Pixel(null, 4, 4);
        var bottom = Pixel(null, 4, 28);
        var region = Pixel(null, 20, 4);
        texture.SetPixel(0, 0, new Color32(0, 255, 0));
        runtime.RunFrame();

        AssertColor(new Color32(255, 0, 0), top);
        AssertColor(new Color32(0, 0, 255), bottom);
        AssertColor(new Color32(0, 0, 255), region);
        AssertColor(new Color32(0, 255, 0), Pixel(null, 4, 4));
    }

    /// <summary>
    /// A byte of 128 scales the tint (255, 128, 0) by about one half to (128, 64, 0). The block
    /// update then raises only the second pixel to 255, and the right half must match the left.
    /// </summary>
    [DisplayFact]
    public void A_one_channel_texture_is_sampled_as_white_with_its_byte_as_alpha_and_takes_block_updates()
    {
        using var runtime = fixture.NewRuntime(32, 32);
        using var texture = new Texture2D("coverage", 2, 1, TextureFormat.Alpha8, [255, 128]) { FilterMode = TextureFilterMode.Point };
        var gui = new SceneObject("Gui").AddComponent<GuiStep>();
        gui.Draw = screen => screen.DrawTexture(texture, 0, 0, 32, 32, new Color(1f, 0.5f, 0f, 1f));

        runtime.RunFrame();
        var full = Pixel(null, 8, 16);
        var half = Pixel(null, 24, 16);
        texture.SetPixels(1, 0, 1, 1, [255]);
        runtime.RunFrame();

        // Over the black game screen: the tint scaled by the coverage.
        AssertColor(new Color32(255, 128, 0), full, tolerance: 2);
        // The expected alpha is the measured one, so this line checks colour only.
        AssertColor(new Color32(128, 64, 0, half.A), half, tolerance: 2);
        AssertColor(new Color32(255, 128, 0), Pixel(null, 24, 16), tolerance: 2);
        Assert.Equal((1, new Color32(255, 255, 255, 255)), (texture.BytesPerPixel, texture.GetPixel(1, 0)));
    }

    /// <summary>
    /// Red is uploaded ahead of time, while the change to green leaves its upload to the second
    /// frame's draw, when _A may already be bound. If that upload displaced _A, the red channel
    /// would be read from the green texture, where it is 0, and the result would not be yellow.
    /// </summary>
    [DisplayFact]
    public void A_texture_uploaded_while_a_draw_binds_its_textures_leaves_the_others_bound()
    {
        using var runtime = fixture.NewRuntime();
        using var target = new RenderTexture(16, 16, 0);
        OrthoCamera("Eye", target);
        using var red = new Texture2D("red", 1, 1, [255, 0, 0, 255]);
        using var green = new Texture2D("green", 1, 1, [0, 0, 0, 255]);
        red.Apply();
        var material = new Material(FlatShader(
            "Test/TwoTextures",
            "uniform sampler2D _A; uniform sampler2D _B; void main() { vs_FragColor = vec4(texture(_A, vec2(0.5)).r, texture(_B, vec2(0.5)).g, 0.0, 1.0); }"));
        material.SetTexture("_A", red);
        material.SetTexture("_B", green);
        Quad("Quad", material);
        runtime.RunFrame();

        green.SetPixel(0, 0, new Color32(0, 255, 0));
        runtime.RunFrame();

        AssertColor(new Color32(255, 255, 0), Pixel(target, 8, 8));
    }

    /// <summary>
    /// The rectangle covers the left 16 of 32 columns, so pixel 4 shows the blend and pixel 28 the
    /// plain camera image. The alpha of 191 is 0.5 × 0.5 + 1 × 0.5.
    /// </summary>
    [DisplayFact]
    public void Screen_quads_blend_over_what_the_cameras_rendered()
    {
        using var runtime = fixture.NewRuntime(32, 32);
        OrthoCamera("Screen camera", null);
        var gui = new SceneObject("Gui").AddComponent<GuiStep>();
        gui.Draw = screen => screen.FillRectangle(0, 0, 16, 32, new Color(1f, 1f, 1f, 0.5f));

        runtime.RunFrame();

        var expected = Color.Lerp(Background, Color.White, 0.5f).ToColor32();
        AssertColor(new Color32(expected.R, expected.G, expected.B, 191), Pixel(null, 4, 16), tolerance: 3);
        AssertColor(s_background, Pixel(null, 28, 16));
    }

    [DisplayFact]
    public void A_shader_that_does_not_compile_draws_magenta_and_is_reported_once()
    {
        var log = new MemoryLogSink();
        // The sink is attached before the runtime exists and removed in the finally block, after
        // the runtime has been disposed, even when an assertion fails.
        Log.AddSink(log);
        try
        {
            using var runtime = fixture.NewRuntime();
            using var target = new RenderTexture(16, 16, 24);
            OrthoCamera("Eye", target);
            Quad("Broken", new Material(FlatShader("Test/Broken", "void main() { vs_FragColor = not_a_variable; }")));

            runtime.RunFrame();
            // The second frame draws the broken shader again; a report per draw would leave two
            // entries and fail the Single check below.
            runtime.RunFrame();

            AssertColor(new Color32(255, 0, 255), Pixel(target, 8, 8));
            Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Shader 'Test/Broken' pass 'P'", StringComparison.Ordinal));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    private sealed class InstancedStep : Component
    {
        public Action? Draw { get; set; }

        protected override void OnFrame() => Draw?.Invoke();
    }

    /// <summary>
    /// Draws on the canvas of the current runtime during the GUI callback, which comes after the
    /// cameras have rendered to the screen.
    /// </summary>
    private sealed class GuiStep : Component
    {
        public Action<ScreenCanvas>? Draw { get; set; }

        protected override void OnGui() => Draw?.Invoke(EngineRuntime.Current.Renderer.Screen);
    }

    /// <summary>
    /// Mask and Material must be set before the first frame, because the callback uses both without
    /// a null check.
    /// </summary>
    private sealed class OverlayStep : Component
    {
        public Camera Mask { get; set; } = null!;

        public Material Material { get; set; } = null!;

        public Color32 MaskPixel { get; private set; }

        protected override void OnCameraRendered(Camera camera)
        {
            // Taking the view's pixel size makes the copy one to one.
            var texture = RenderTexture.GetTemporary(camera.PixelWidth, camera.PixelHeight);
            Mask.TargetTexture = texture;
            Mask.Render();
            // The pixel has to be read before the release at the end, after which the pool may
            // hand the texture to someone else.
            MaskPixel = Pixel(texture, 4, 4);
            var immediate = EngineRuntime.Current.Renderer.Immediate;
            immediate.PushMatrix();
            immediate.LoadOrtho();
            Material.SetTexture("_MainTex", texture);
            Material.SetPass(0);
            // The copy shader passes x and y straight to clip space, so corners at -1 and 1 fill
            // the whole target, and the texture coordinates run from 0 to 1 along with them.
            immediate.DrawQuad(
                new ImmediateVertex(new Vector3(-1, -1, 0), new Vector2(0, 0)),
                new ImmediateVertex(new Vector3(-1, 1, 0), new Vector2(0, 1)),
                new ImmediateVertex(new Vector3(1, 1, 0), new Vector2(1, 1)),
                new ImmediateVertex(new Vector3(1, -1, 0), new Vector2(1, 0)));
            immediate.PopMatrix();
            // Released last, once the quad has sampled it. Keeping it would make every frame
            // create another texture.
            RenderTexture.ReleaseTemporary(texture);
        }
    }
}
