/*
 * Runs whole frames on a headless device and checks the recorded cameras and draws: order,
 * culling, materials, keywords, lightmaps, instancing, screen drawing and recovery from bad data.
 * A test usually builds a small scene, calls RunFrame and reads LastFrame, so everything a frame
 * should show must be set up before that call. Small components at the end hook into rendering to
 * draw, to re-enter a camera or to throw, and one device wrapper fails on purpose. Tests that
 * expect log messages add a sink and remove it in a finally block.
 */
using System.Numerics;
using Vestra.Engine.Core;
using Vestra.Engine.Logging;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;

namespace Vestra.Engine.Tests.Rendering;

/// <summary>
/// These tests touch state shared by the whole process, such as log sinks, global shader keywords
/// and EngineRuntime.Current. Test classes in one xUnit collection do not run in parallel with each
/// other, which keeps that state from mixing.
/// </summary>
[Collection(ProcessWideState.Name)]
public class SceneRendererTests
{
    [Fact]
    public void A_frame_records_the_camera_render_and_what_it_drew_into_its_target()
    {
        using var h = new HeadlessRuntime();
        using var target = new RenderTexture(256, 128, 24, RenderTextureFormat.ARGB32, name: "view");
        var camera = h.AddCamera("Eye", target);
        var cube = h.AddCube("Hero");
        cube.SceneObject.Position = new Vector3(1, 2, 3);
        cube.SharedMaterial!.Color = Color.Red;

        h.Runtime.RunFrame();

        var frame = h.LastFrame;
        var render = Assert.Single(frame.Cameras);
        Assert.Equal(("Eye", target, target.NativeHandle, 256, 128), (render.Name, render.Target, render.TargetHandle, render.TargetWidth, render.TargetHeight));
        // Nothing moves the camera after the frame, so its matrices can still be compared with the
        // recorded ones.
        Assert.Equal(camera.WorldToCameraMatrix, render.WorldToCamera);
        Assert.Equal(camera.ProjectionMatrix, render.Projection);
        var draw = Assert.Single(frame.DrawsOf(render));
        Assert.Equal((DrawKind.Mesh, "Hero mesh", BuiltinShaders.Lit, "Forward", "Hero"), (draw.Kind, draw.Mesh!.Name, draw.Shader!.Name, draw.PassName, draw.Source));
        Assert.Equal(target.NativeHandle, draw.TargetHandle);
        Assert.Equal(Color.Red, draw.Properties.GetColor("_Color"));
        Assert.Equal(new Vector3(1, 2, 3), draw.ObjectToWorld.Translation);
        Assert.True(draw.Mesh.IsCreated);
    }

    /// <summary>
    /// Equal depths need a stable order: \"early\" is added between the two cameras of depth 0, yet
    /// those two must keep their own sequence. The disabled camera and the one on another display
    /// must not appear at all.
    /// </summary>
    [Fact]
    public void Cameras_render_in_depth_order_and_equal_depths_in_the_order_they_were_added()
    {
        using var h = new HeadlessRuntime();
        h.AddCamera("late", depth: 2);
        h.AddCamera("first of zero", depth: 0);
        h.AddCamera("early", depth: -1);
        h.AddCamera("second of zero", depth: 0);
        h.AddCamera("off").Enabled = false;
        h.AddCamera("other display").TargetDisplay = 3;

        h.Runtime.RunFrame();

        Assert.Equal(["early", "first of zero", "second of zero", "late"], h.LastFrame.Cameras.Select(c => c.Name));
    }

    /// <summary>
    /// A layer is drawn when bit 1 &lt;&lt; layer is set in the mask. The value -1 has every bit
    /// set, 1 &lt;&lt; 15 shares no bit with 1 &lt;&lt; 8, and a mask of 0 hides even layer 0.
    /// </summary>
    [Theory]
    [InlineData(-1, 8, true)]
    [InlineData(1 << 8, 8, true)]
    [InlineData((1 << 8) | (1 << 9), 9, true)]
    [InlineData(1 << 15, 8, false)]
    [InlineData(0, 0, false)]
    public void A_camera_draws_only_the_layers_of_its_culling_mask(int cullingMask, int layer, bool drawn)
    {
        using var h = new HeadlessRuntime();
        h.AddCamera().CullingMask = cullingMask;
        h.AddCube(layer: layer);

        h.Runtime.RunFrame();

        Assert.Equal(drawn ? 1 : 0, h.LastFrame.DrawCount);
    }

    [Fact]
    public void Inactive_or_disabled_renderers_and_destroyed_materials_are_not_drawn()
    {
        using var h = new HeadlessRuntime();
        h.AddCamera();
        h.AddCube("disabled").Enabled = false;
        h.AddCube("inactive").SceneObject.SetActive(false);
        var destroyed = new Material(Shader.Find(BuiltinShaders.Unlit)!);
        // Disposed before it is handed to the cube, so the renderer is enabled and active and only
        // its material is unusable.
        destroyed.Dispose();
        h.AddCube("destroyed material", destroyed);
        h.AddCube("drawn");

        h.Runtime.RunFrame();

        Assert.Equal(["drawn"], h.LastFrame.Draws.Select(d => d.Source));
    }

    [Fact]
    public void Every_pass_of_the_shader_is_drawn_in_pass_order_and_sub_mesh_i_takes_material_i()
    {
        using var h = new HeadlessRuntime();
        h.AddCamera();
        var twoPass = new Shader("Test/TwoPass", [Pass("Base"), Pass("Rim")]);
        var renderer = h.AddCube();
        var mesh = renderer.GetComponent<MeshFilter>()!.SharedMesh!;
        // Adds a second sub-mesh that reuses three of the cube's vertices, so the mesh has
        // sub-meshes 0 and 1.
        mesh.SetTriangles([0, 1, 2], 1);
        var unlit = new Material(Shader.Find(BuiltinShaders.Unlit)!);
        // Three materials for two sub-meshes: the extra one draws the last sub-mesh again, which
        // is why sub-mesh 1 is expected twice below. Both passes of the first material come before
        // the next material starts.
        renderer.SharedMaterials = [new Material(twoPass), unlit, unlit];

        h.Runtime.RunFrame();

        Assert.Equal(
            [("Test/TwoPass", "Base", 0), ("Test/TwoPass", "Rim", 0), (BuiltinShaders.Unlit, "Unlit", 1), (BuiltinShaders.Unlit, "Unlit", 1)],
            h.LastFrame.Draws.Select(d => (d.Shader!.Name, d.PassName, d.SubMesh)));
    }

    /// <summary>
    /// From z = -10 the glass cubes are 11 and 15 units away, and the nearer is added first, so
    /// order of adding would give the wrong result. The wall is added last but must draw first,
    /// because the queue counts before the distance.
    /// </summary>
    [Fact]
    public void Transparent_queues_draw_after_opaque_ones_back_to_front()
    {
        using var h = new HeadlessRuntime();
        h.AddCamera().SceneObject.Position = new Vector3(0, 0, -10);
        var glass = Shader.Find(BuiltinShaders.UnlitTransparent)!;
        h.AddCube("near glass", new Material(glass)).SceneObject.Position = new Vector3(0, 0, 1);
        h.AddCube("far glass", new Material(glass)).SceneObject.Position = new Vector3(0, 0, 5);
        h.AddCube("wall");

        h.Runtime.RunFrame();

        Assert.Equal(["wall", "far glass", "near glass"], h.LastFrame.Draws.Select(d => d.Source));
    }

    [Fact]
    public void After_render_steps_draw_into_the_cameras_target_even_after_rendering_another_camera()
    {
        // The outline pattern: after the view's camera renders, a second camera renders a mask into a
        // temporary texture, then a quad is drawn over the view's own target.
        using var h = new HeadlessRuntime();
        using var viewTexture = new RenderTexture(300, 200, name: "view");
        var view = h.AddCamera("View", viewTexture);
        h.AddCube("Hero");
        var maskCamera = h.AddCamera("Mask");
        // Disabled, so the frame loop does not render it; its only render is the explicit one
        // inside the step.
        maskCamera.Enabled = false;
        var hook = view.SceneObject.AddComponent<OutlineLikeStep>();
        hook.MaskCamera = maskCamera;
        hook.Material = new Material(new Shader("Test/Outline", [Pass("Outline")]));

        // Two frames are needed to show that the second takes the temporary texture the first gave
        // back: the created count below stays at 1.
        h.Runtime.RunFrame();
        h.Runtime.RunFrame();

        var frame = h.LastFrame;
        // The mask camera renders while the view camera is still in progress, hence nesting depth
        // 1.
        Assert.Equal([("View", 0), ("Mask", 1)], frame.Cameras.Select(c => (c.Name, c.NestingDepth)));
        var mask = frame.CameraAt(1);
        // The step asks for one pixel more than the 300 × 200 view each way, so this size can only
        // be the mask's target.
        Assert.Equal((301, 201), (mask.TargetWidth, mask.TargetHeight));
        var quad = frame.Draws.Last();
        Assert.Equal(DrawKind.Immediate, quad.Kind);
        // The nested render switched targets, so this shows that the view's own target was put
        // back before the quad was drawn.
        Assert.Same(viewTexture, quad.Target);
        Assert.Same(mask.Target, quad.Properties.GetTexture("_MainTex"));
        Assert.Equal(ImmediateDrawing.OrthoScreenProjection, quad.Projection);
        // Corners are recorded as they were passed in, before any projection; index 1 is the
        // second vertex of the step's DrawQuad call.
        Assert.Equal(new Vector3(-1, 1, 0), quad.Corners[1].Position);
        Assert.Equal(0, h.Renderer.TemporaryTextures.InUseCount);
        Assert.Equal(1, h.Renderer.TemporaryTextures.CreatedCount);
    }

    /// <summary>
    /// Without the refusal, the step would start a render that runs the step again, without end.
    /// The refused call is logged and the outer render still completes.
    /// </summary>
    [Fact]
    public void A_camera_cannot_render_itself_from_its_own_after_render_step()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            using var h = new HeadlessRuntime();
            var camera = h.AddCamera("Loop");
            camera.SceneObject.AddComponent<RenderSelfStep>();

            h.Runtime.RunFrame();
            h.Runtime.RunFrame();

            Assert.Contains(log.Messages, m => m.Contains("'Loop' is already rendering", StringComparison.Ordinal));
            // Holds after the second frame, so the refusal in the first did not leave the camera
            // marked as rendering.
            Assert.Single(h.LastFrame.Cameras);
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    /// <summary>
    /// An empty tag replaces without comparing. Otherwise the material's shader and the replacement
    /// must carry the same value for the tag: the cube's shader has RenderType \"Opaque\", so
    /// \"Transparent\" fails, and \"Missing\" fails because only the replacement has it.
    /// </summary>
    [Theory]
    [InlineData("", "Opaque", true)]
    [InlineData("RenderType", "Opaque", true)]
    [InlineData("RenderType", "Transparent", false)]
    [InlineData("Missing", "Opaque", false)]
    public void A_replacement_shader_draws_instead_of_the_material_shader_where_the_tag_matches(string tag, string replacementValue, bool drawn)
    {
        using var h = new HeadlessRuntime();
        var replacement = new Shader("Test/Write", [Pass("Write")], tags: new Dictionary<string, string> { ["RenderType"] = replacementValue, ["Missing"] = "x" });
        h.AddCamera().SetReplacementShader(replacement, tag);
        var cube = h.AddCube();
        cube.SharedMaterial!.Color = Color.Green;

        h.Runtime.RunFrame();

        if (!drawn)
        {
            Assert.Equal(0, h.LastFrame.DrawCount);
            return;
        }

        var draw = Assert.Single(h.LastFrame.Draws);
        Assert.Same(replacement, draw.Shader);
        // Only the shader is swapped; the property values still come from the cube's own material.
        Assert.Equal(Color.Green, draw.Properties.GetColor("_Color"));
    }

    [Fact]
    public void A_property_block_overrides_material_values_for_its_renderer_only()
    {
        using var h = new HeadlessRuntime();
        h.AddCamera();
        var shared = new Material(Shader.Find(BuiltinShaders.Lit)!);
        shared.SetFloat("_StartPixelIndex", 1f);
        shared.Color = Color.Blue;
        var a = h.AddCube("a", shared);
        var b = h.AddCube("b", shared);
        var block = new MaterialPropertyBlock();
        block.SetFloat("_StartPixelIndex", 42f);
        a.SetPropertyBlock(block);
        block.SetFloat("_StartPixelIndex", 7f);
        b.SetPropertyBlock(block);
        // Changed after both renderers took the block. Expecting 42 and 7 below proves that
        // SetPropertyBlock copies the values, so one block can be refilled for many renderers.
        block.SetFloat("_StartPixelIndex", 99f);

        h.Runtime.RunFrame();

        Assert.Equal(
            [("a", 42f, Color.Blue), ("b", 7f, Color.Blue)],
            h.LastFrame.Draws.Select(d => (d.Source, d.Properties.GetFloat("_StartPixelIndex"), d.Properties.GetColor("_Color"))));
        // The override is merged for the draw and must not be written back into the shared
        // material.
        Assert.Equal(1f, shared.GetFloat("_StartPixelIndex"));
    }

    [Fact]
    public void Per_renderer_materials_are_copies_and_shared_materials_are_the_assets()
    {
        using var h = new HeadlessRuntime();
        var shared = new Material(Shader.Find(BuiltinShaders.Lit)!) { Name = "Skin" };
        var a = h.AddCube("a", shared);
        var b = h.AddCube("b", shared);

        // Reading Materials gives this renderer its own copy and puts it in place of the shared
        // material, so from here on even a.SharedMaterial returns the copy. Renderer b keeps the
        // original.
        var own = a.Materials[0]!;
        own.SetVector("_CC_LAPE", new Vector4(0, 1, 0, 0));

        Assert.NotSame(shared, own);
        Assert.Equal("Skin (Instance)", own.Name);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Same(shared, b.SharedMaterial);
        Assert.False(shared.Values.Contains("_CC_LAPE"));
    }

    /// <summary>
    /// Bit i of KeywordMask stands for the shader's i-th declared keyword. SHADOW_ON (bit 0, from
    /// the globals) and FOG (bit 2, from the material) give 0b101; switching the global off leaves
    /// 0b100. NOT_DECLARED has no bit and is ignored.
    /// </summary>
    [Fact]
    public void Keywords_come_from_the_material_or_the_globals_and_only_declared_ones_count()
    {
        using var h = new HeadlessRuntime();
        h.AddCamera();
        var shader = new Shader("Test/Keywords", [Pass("P")], keywords: ["SHADOW_ON", "RAIN_ENABLE", "FOG"]);
        var material = new Material(shader);
        material.EnableKeyword("FOG");
        material.EnableKeyword("NOT_DECLARED");
        h.AddCube(material: material);
        Shader.EnableKeyword("SHADOW_ON");

        h.Runtime.RunFrame();
        var first = h.LastFrame.DrawAt(0);
        // Read out before the next RunFrame, because the device fills the same recording tables
        // again each frame.
        var firstState = (first.IsKeywordEnabled("SHADOW_ON"), first.IsKeywordEnabled("RAIN_ENABLE"), first.IsKeywordEnabled("FOG"), first.KeywordMask);
        Shader.DisableKeyword("SHADOW_ON");
        h.Runtime.RunFrame();

        Assert.Equal((true, false, true, 0b101UL), firstState);
        Assert.Equal(0b100UL, h.LastFrame.DrawAt(0).KeywordMask);
    }

    /// <summary>
    /// Two lightmaps make 0 and 1 the valid indices. Any other value, below or above, must mean no
    /// lightmap and no keyword rather than an error.
    /// </summary>
    [Theory]
    [InlineData(1, "second", true)]
    [InlineData(0, "first", true)]
    [InlineData(2, null, false)]
    [InlineData(-1, null, false)]
    [InlineData(65535, null, false)]
    public void A_renderer_with_a_lightmap_draws_with_that_lightmap_and_its_keyword(int index, string? expected, bool keyword)
    {
        using var h = new HeadlessRuntime();
        h.AddCamera();
        using var first = new Texture2D("first", 2, 2);
        using var second = new Texture2D("second", 2, 2);
        h.Renderer.Lightmaps.Lightmaps = [new LightmapData { LightmapColor = first }, new LightmapData { LightmapColor = second }];
        var cube = h.AddCube();
        cube.LightmapIndex = index;
        cube.LightmapScaleOffset = new Vector4(0.5f, 0.5f, 0.25f, 0f);

        h.Runtime.RunFrame();

        var draw = h.LastFrame.DrawAt(0);
        Assert.Equal(expected, draw.Lightmap?.Name);
        Assert.Equal(keyword, draw.IsKeywordEnabled("LIGHTMAP_ON"));
        // Without a lightmap the cube's own scale and offset are ignored in favour of scale 1 and
        // offset 0.
        Assert.Equal(keyword ? new Vector4(0.5f, 0.5f, 0.25f, 0f) : new Vector4(1, 1, 0, 0), draw.LightmapScaleOffset);
    }

    [Fact]
    public void An_instanced_draw_is_drawn_once_per_camera_in_the_frame_it_was_asked_for()
    {
        using var h = new HeadlessRuntime();
        h.AddCamera("all");
        h.AddCamera("layer 15 only").CullingMask = 1 << 15;
        using var mesh = PrimitiveMeshes.CreateCube();
        var material = new Material(Shader.Find(BuiltinShaders.Lit)!) { EnableInstancing = true };
        var matrices = new[] { Matrix4x4.CreateTranslation(1, 0, 0), Matrix4x4.CreateTranslation(2, 0, 0), Matrix4x4.CreateTranslation(3, 0, 0) };

        // The count of 2 limits the draw to the first two of the three matrices, so the copy at x
        // = 3 must not appear.
        h.Renderer.DrawMeshInstanced(mesh, 0, material, matrices, 2);
        h.Runtime.RunFrame();
        var drawn = h.LastFrame.Draws.Select(d => (d.Kind, d.InstanceCount, h.LastFrame.CameraAt(d.CameraIndex).Name)).ToArray();
        // Copied to arrays before the second frame, which records over the first. That frame must
        // be empty, since a queued draw lasts for one frame only.
        var copies = h.LastFrame.DrawAt(0).Instances.Select(m => m.Translation.X).ToArray();
        h.Runtime.RunFrame();

        Assert.Equal([(DrawKind.MeshInstanced, 2, "all")], drawn);
        Assert.Equal([1f, 2f], copies);
        Assert.Equal(0, h.LastFrame.DrawCount);
    }

    [Fact]
    public void An_instanced_draw_without_instancing_on_its_material_is_refused_with_an_error()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            using var h = new HeadlessRuntime();
            h.AddCamera();
            using var mesh = PrimitiveMeshes.CreateCube();
            var material = new Material(Shader.Find(BuiltinShaders.Lit)!) { Name = "NoInstancing" };

            h.Renderer.DrawMeshInstanced(mesh, 0, material, [Matrix4x4.Identity]);
            // The second refusal has another cause: instancing is on, but there is one matrix more
            // than a draw may hold. The whole draw is dropped, not cut down to the limit.
            h.Renderer.DrawMeshInstanced(mesh, 0, new Material(material) { EnableInstancing = true }, new Matrix4x4[SceneRenderer.MaxInstancesPerDraw + 1]);
            h.Runtime.RunFrame();

            Assert.Equal(0, h.LastFrame.DrawCount);
            Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.StartsWith("DrawMeshInstanced refused", StringComparison.Ordinal)));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    [Fact]
    public void Lighting_globals_follow_the_first_enabled_light()
    {
        using var h = new HeadlessRuntime();
        // A pitch of 90 degrees points the light straight down, so the direction towards it is (0,
        // 1, 0). The rotation goes through floating-point trigonometry, hence the tolerance below.
        var light = new SceneObject("Sun") { EulerAngles = new Vector3(90, 0, 0) }.AddComponent<Light>();
        light.Color = new Color(1f, 0.5f, 0.25f);
        light.Intensity = 2f;

        h.Runtime.RunFrame();

        var towardsLight = h.Renderer.Globals.GetVector("vs_MainLightDirection");
        Assert.True(Vector4.Distance(new Vector4(0, 1, 0, 0), towardsLight) < 1e-5f, towardsLight.ToString());
        // Intensity 2 multiplies each channel, alpha included: (1, 0.5, 0.25, 1) becomes (2, 1,
        // 0.5, 2). No camera is added, so the globals do not depend on one.
        Assert.Equal(new Color(2f, 1f, 0.5f, 2f), h.Renderer.Globals.GetColor("vs_MainLightColor"));
    }

    [Fact]
    public void Screen_drawing_records_quads_in_game_screen_pixels_with_bottom_up_texture_coordinates()
    {
        using var h = new HeadlessRuntime();
        using var atlas = new Texture2D("atlas", 100, 50);
        var gui = new SceneObject("Gui").AddComponent<GuiStep>();
        gui.Atlas = atlas;

        h.Runtime.RunFrame();
        // After a second frame there are still just two draws, so quads do not pile up from frame
        // to frame.
        h.Runtime.RunFrame();

        var frame = h.LastFrame;
        var draws = frame.Draws.ToArray();
        // The plain rectangle uses no texture and records handle 0; the change of texture starts a
        // new draw.
        Assert.Equal([(DrawKind.ScreenQuads, (nint)0), (DrawKind.ScreenQuads, atlas.NativeHandle)], draws.Select(d => (d.Kind, d.TextureHandle)));
        var rectangle = frame.ScreenVerticesOf(draws[0]);
        // x 10, y 20, width 30 and height 40 span 10 to 40 and 20 to 60; corners run from the top
        // left, clockwise on screen.
        Assert.Equal([new Vector2(10, 20), new Vector2(40, 20), new Vector2(40, 60), new Vector2(10, 60)], rectangle.Select(v => v.Position));
        Assert.All(rectangle, v => Assert.Equal(new Color32(255, 0, 0, 255), v.Color));

        // Atlas pixels (10, 0)–(30, 10), top rows of the image, lie at the top of texture space.
        var glyph = frame.ScreenVerticesOf(draws[1]);
        // In the 100 × 50 atlas, u runs from 10 / 100 to 30 / 100. v is flipped: row 0 gives 1 - 0
        // / 50 = 1 and row 10 gives 1 - 10 / 50 = 0.8.
        Assert.Equal([new Vector2(0.1f, 1f), new Vector2(0.3f, 1f), new Vector2(0.3f, 0.8f), new Vector2(0.1f, 0.8f)], glyph.Select(v => v.Uv));
    }

    [Fact]
    public void Immediate_matrices_are_saved_and_restored_and_a_quad_needs_a_current_pass()
    {
        using var h = new HeadlessRuntime();
        var immediate = h.Renderer.Immediate;
        var material = new Material(new Shader("Test/Two", [Pass("A"), Pass("B")]));

        // No pass has been set and nothing has been pushed yet, so both calls must throw. The
        // SetPass call after them returns false instead, because two passes allow only indices 0
        // and 1.
        Assert.Throws<InvalidOperationException>(() => immediate.DrawQuad(default, default, default, default));
        Assert.Throws<InvalidOperationException>(() => immediate.PopMatrix());
        Assert.False(material.SetPass(2));
        immediate.PushMatrix();
        immediate.LoadOrtho();
        var ortho = immediate.Projection;
        immediate.PopMatrix();

        Assert.Equal(Matrix4x4.Identity, immediate.Projection);
        // The projection maps x and y from 0..1 to -1..1 and z from -1..100 to -1..1. These two
        // points are opposite corners of that box.
        Assert.Equal(new Vector4(-1, -1, -1, 1), Vector4.Transform(new Vector4(0, 0, -1, 1), ortho));
        Assert.Equal(new Vector4(1, 1, 1, 1), Vector4.Transform(new Vector4(1, 1, 100, 1), ortho));
        Assert.True(material.SetPass(1));
    }

    /// <summary>
    /// One object's bad data costs that object's draw, never the frame: a mesh left unfit by a new vertex
    /// count, a renderer that throws while it collects, and a queued draw of a broken mesh are each skipped
    /// and named in the log once, while everything else draws, in every frame, until the data is fixed.
    /// </summary>
    [Fact]
    public void An_object_that_cannot_be_drawn_is_skipped_and_named_once_and_the_frame_goes_on()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            using var h = new HeadlessRuntime();
            h.AddCamera("Eye");
            h.AddCube("Before");
            var grown = h.AddCube("Grown");
            var mesh = grown.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!;
            // The cube has 24 vertices, so this makes 25 while the normals stay at 24; that
            // mismatch is what the log must name.
            mesh.Vertices = new Vector3[mesh.VertexCount + 1];
            new SceneObject("Thrower").AddComponent<ThrowingRenderer>();
            using var queued = new Mesh("queued") { Vertices = new Vector3[3], Triangles = [0, 1, 2] };
            // The index is changed inside the array, past the property setter, so the mesh has to
            // be told through MarkTrianglesChanged. Index 5 is out of range for three vertices.
            queued.Triangles[2] = 5;
            queued.MarkTrianglesChanged();
            var material = new Material(Shader.Find(BuiltinShaders.Unlit)!);
            h.AddCube("After");

            for (int frame = 0; frame < 3; frame++)
            {
                // Queued again for each frame, because a queued draw does not outlive its frame.
                h.Renderer.DrawMesh(queued, Matrix4x4.Identity, material);
                h.Runtime.RunFrame();
                Assert.Equal(["Before", "After"], h.LastFrame.Draws.Select(d => d.Source));
            }

            var errors = log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
            // Three faults over three frames would give nine messages if each were logged every
            // time.
            Assert.Equal(3, errors.Count);
            Assert.Single(errors, e => e.StartsWith("MeshRenderer on 'Grown' is not drawn: Mesh 'Grown mesh' has 25 vertices but 24 Normals", StringComparison.Ordinal));
            Assert.Single(errors, e => e.StartsWith("ThrowingRenderer on 'Thrower' is not drawn: bad renderer data", StringComparison.Ordinal));
            Assert.Single(errors, e => e.StartsWith("A draw of mesh 'queued' is not drawn: Mesh 'queued' sub-mesh 0 refers to vertex 5 of 3", StringComparison.Ordinal));

            // New arrays of 25 entries make the mesh consistent again. It then draws in its old
            // place, so a skipped object is checked again rather than shut out for good.
            mesh.Normals = new Vector3[mesh.VertexCount];
            mesh.Uv = new Vector2[mesh.VertexCount];
            h.Runtime.RunFrame();
            Assert.Equal(["Before", "Grown", "After"], h.LastFrame.Draws.Select(d => d.Source));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    /// <summary>A camera whose target the device fails to make (a driver's incomplete framebuffer) is skipped; the other cameras render.</summary>
    [Fact]
    public void A_camera_whose_target_cannot_be_made_is_skipped_and_named_once()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        // A fresh name for each run keeps this runtime's data apart from that of other runs.
        string folder = Path.Combine(Path.GetTempPath(), "vestra-render-tests-" + Guid.NewGuid().ToString("N"));
        try
        {
            var device = new NoRenderTargetsDevice();
            // The runtime is disposed at the end of this block, before the finally clause deletes
            // the data folder it was given.
            using (var runtime = new EngineRuntime(new EngineOptions { Graphics = device, DataFolder = folder }))
            {
                using var target = new RenderTexture(64, 64, 24, name: "unmakeable");
                var broken = new SceneObject("Broken").AddComponent<Camera>();
                broken.TargetTexture = target;
                new SceneObject("Fine").AddComponent<Camera>().Depth = 1;

                runtime.RunFrame();
                runtime.RunFrame();

                // The camera whose target failed leaves no entry in the recording, not even an
                // empty one.
                Assert.Equal(["Fine"], device.Inner.LastFrame.Cameras.Select(c => c.Name));
                Assert.Single(log.Messages, m => m.StartsWith("Camera on 'Broken' does not render: the framebuffer is incomplete", StringComparison.Ordinal));
            }
        }
        finally
        {
            Log.RemoveSink(log);
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Builds a pass from minimal shader sources; the tests tell passes apart by name and never
    /// look at shader output.
    /// </summary>
    private static ShaderPass Pass(string name) => new(name, "void main() { gl_Position = vec4(0.0); }", "void main() { vs_FragColor = vec4(1.0); }");

    /// <summary>
    /// Renders a mask with a second camera once its own camera is done, then draws one quad per
    /// material pass over the first camera's target. Both properties must be set before the frame
    /// runs, as nothing here checks them for null.
    /// </summary>
    private sealed class OutlineLikeStep : Component
    {
        public Camera MaskCamera { get; set; } = null!;

        public Material Material { get; set; } = null!;

        protected internal override void OnCameraRendered(Camera camera)
        {
            var mask = RenderTexture.GetTemporary(camera.PixelWidth + 1, camera.PixelHeight + 1);
            // The target has to be assigned before Render, which draws into whatever the camera
            // holds at that moment.
            MaskCamera.TargetTexture = mask;
            MaskCamera.Render();
            var immediate = EngineRuntime.Current.Renderer.Immediate;
            immediate.PushMatrix();
            immediate.LoadOrtho();
            Material.SetTexture("_MainTex", mask);
            for (int pass = 0; pass < Material.PassCount; pass++)
            {
                // DrawQuad uses the pass set last and throws when there is none, so each pass is
                // set before its quad.
                Material.SetPass(pass);
                immediate.DrawQuad(
                    new ImmediateVertex(new Vector3(-1, -1, 0), new Vector2(0, 0)),
                    new ImmediateVertex(new Vector3(-1, 1, 0), new Vector2(0, 1)),
                    new ImmediateVertex(new Vector3(1, 1, 0), new Vector2(1, 1)),
                    new ImmediateVertex(new Vector3(1, -1, 0), new Vector2(1, 0)));
            }

            // Pairs with PushMatrix above, so the projection in force before this step returns for
            // whatever draws next.
            immediate.PopMatrix();
            // Released only after the last quad that reads it. Each GetTemporary needs this call,
            // or the in-use count would grow by one each frame.
            RenderTexture.ReleaseTemporary(mask);
        }
    }

    private sealed class ThrowingRenderer : Renderer
    {
        protected internal override void Collect(DrawCollector collector)
        {
            // Added before the throw on purpose: the test expects no draw from this renderer, so
            // draws already collected must be discarded too.
            collector.Add(PrimitiveMeshes.CreateQuad(), 0, new Material(Shader.Find(BuiltinShaders.Unlit)!), Matrix4x4.Identity);
            throw new InvalidOperationException("bad renderer data");
        }
    }

    /// <summary>The headless device, except that it fails to make any render texture.</summary>
    private sealed class NoRenderTargetsDevice : IGraphicsDevice
    {
        /// <summary>
        /// Does the real recording; the test reads its LastFrame, since the wrapper keeps no frames
        /// itself.
        /// </summary>
        public HeadlessGraphicsDevice Inner { get; } = new();

        public int MaxTextureSize => Inner.MaxTextureSize;

        /// <summary>
        /// The one call that fails. The others go to Inner, so a camera without a render texture
        /// works as usual.
        /// </summary>
        public nint CreateRenderTexture(RenderTexture texture) => throw new InvalidOperationException("the framebuffer is incomplete");

        public void Attach(SceneRenderer renderer) => Inner.Attach(renderer);

        public void BeginFrame() => Inner.BeginFrame();

        public void Present() => Inner.Present();

        public nint CreateTexture(Texture2D texture) => Inner.CreateTexture(texture);

        public void UpdateTexture(Texture2D texture, nint handle, int x, int y, int width, int height) => Inner.UpdateTexture(texture, handle, x, y, width, height);

        public void UpdateSampling(Texture texture, nint handle) => Inner.UpdateSampling(texture, handle);

        public void ReleaseTexture(Texture2D texture, nint handle) => Inner.ReleaseTexture(texture, handle);

        public void ReleaseRenderTexture(RenderTexture texture, nint handle) => Inner.ReleaseRenderTexture(texture, handle);

        public nint CreateMesh(Mesh mesh) => Inner.CreateMesh(mesh);

        public void UpdateMesh(Mesh mesh, nint handle, MeshChanges changes) => Inner.UpdateMesh(mesh, handle, changes);

        public void ReleaseMesh(Mesh mesh, nint handle) => Inner.ReleaseMesh(mesh, handle);

        public nint CreateInstanceMatrices(InstanceMatrices instances) => Inner.CreateInstanceMatrices(instances);

        public void UpdateInstanceMatrices(InstanceMatrices instances, nint handle) => Inner.UpdateInstanceMatrices(instances, handle);

        public void ReleaseInstanceMatrices(InstanceMatrices instances, nint handle) => Inner.ReleaseInstanceMatrices(instances, handle);

        public void BeginCamera(in CameraRenderInfo camera) => Inner.BeginCamera(camera);

        public void EndCamera() => Inner.EndCamera();

        public void DrawMesh(in MeshDrawCommand draw) => Inner.DrawMesh(draw);

        public void DrawImmediate(in ImmediateDrawCommand draw) => Inner.DrawImmediate(draw);

        public void DrawScreenQuads(nint textureHandle, ReadOnlySpan<ScreenVertex> vertices) => Inner.DrawScreenQuads(textureHandle, vertices);

        public bool ReadPixels(RenderTexture? source, Span<byte> rgba) => Inner.ReadPixels(source, rgba);

        public void Dispose() => Inner.Dispose();
    }

    private sealed class RenderSelfStep : Component
    {
        /// <summary>
        /// The camera passed in still counts as rendering while this hook runs, so the call is
        /// refused and does not recurse.
        /// </summary>
        protected internal override void OnCameraRendered(Camera camera) => camera.Render();
    }

    private sealed class GuiStep : Component
    {
        /// <summary>
        /// Assigned after AddComponent but before the first frame, which is early enough because
        /// only OnGui reads it.
        /// </summary>
        public Texture2D Atlas { get; set; } = null!;

        protected internal override void OnGui()
        {
            var screen = EngineRuntime.Current.Renderer.Screen;
            screen.FillRectangle(10, 20, 30, 40, Color.Red);
            // The first four numbers place the quad on screen; the next four pick the atlas region
            // at (10, 0), 20 wide and 10 high, measured in pixels from the image's top.
            screen.DrawTextureRegion(Atlas, 0, 0, 20, 10, 10, 0, 20, 10, Color.White);
        }
    }
}
