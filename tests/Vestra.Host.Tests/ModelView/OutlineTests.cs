/*
 * Checks the outline effects by running frames on a headless device and inspecting the cameras and
 * draws it recorded. Most tests start from Outlined, which shows a view with a cube in it and
 * switches its outline on, then run frames and pick out the view's mask with MaskRender. The
 * views' outlines render through one static camera, UIOutlineEffect.cam, so a mask is told apart
 * by its place among the draws rather than by its camera. The last test covers the stand-alone
 * OutlineEffect, which has a static camera of its own. That shared state is why the class belongs
 * to the process-wide collection.
 */
using System.Numerics;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;
using Vestra.Host.ModelView;

namespace Vestra.Host.Tests.ModelView;

/// <summary>The outline post-effects as the headless device records them: mask renders, cameras and quads.</summary>
[Collection(ProcessWideState.Name)]
public sealed unsafe class OutlineTests : IDisposable
{
    /// <summary>
    /// The stand-alone outline's mask size derives from this screen size: 640x360 at a downSample
    /// of 2 gives 320x180.
    /// </summary>
    private readonly ModelViewFixture _f = new(640, 360);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Reads the device anew on each use, so it means the latest frame; a record to be compared
    /// across frames has to be kept in a local.
    /// </summary>
    private FrameRecord Frame => _f.Device.LastFrame;

    /// <summary>
    /// The one is added before an integer division: 300x200 becomes 301x201, and halving that gives
    /// 150x100, the remainder dropped.
    /// </summary>
    [Theory]
    [InlineData(1, 301, 201)]
    [InlineData(2, 150, 100)]
    public void The_mask_is_the_view_size_plus_one_divided_by_downSample_with_no_depth(int downSample, int width, int height)
    {
        var (_, view) = Outlined("Hero", 300, 200);
        view.m_OutLineComponent!.downSample = downSample;

        _f.RunFrames();

        var mask = MaskRender(view);
        Assert.Equal((width, height, 0), (mask.Target!.Width, mask.Target.Height, mask.Target.DepthBits));
        Assert.Equal((width, height), (view.m_OutLineComponent.ContentWidth / downSample, view.m_OutLineComponent.ContentHeight / downSample));
    }

    [Fact]
    public void The_mask_of_a_view_at_the_devices_largest_size_stays_within_it()
    {
        // One more than the largest width could not be created, so the mask's width is held at the
        // limit while its height still grows from 8 to 9.
        var (_, view) = Outlined("Wide", HeadlessGraphicsDevice.MaxSize, 8);

        _f.RunFrames(2);

        Assert.Equal((HeadlessGraphicsDevice.MaxSize, 9), (MaskRender(view).Target!.Width, MaskRender(view).Target!.Height));
        Assert.DoesNotContain(_f.Logged.Messages, m => m.Contains("failed", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// The culling mask is 1 shifted left by the layer: layer 8 gives 256, and layer 31 sets the
    /// sign bit, which as an int is int.MinValue.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(8, 256)]
    [InlineData(31, int.MinValue)]
    public void The_outline_camera_sees_the_content_layer_alone_cleared_to_opaque_black_with_the_write_shader(int layer, int cullingMask)
    {
        var (_, view) = Outlined("Hero", 64, 64, layer);

        _f.RunFrames();

        var outline = view.m_OutLineComponent!;
        // Here mark holds a layer number, whereas the stand-alone OutlineEffect's mark holds a bit
        // mask.
        Assert.Equal(layer, outline.mark);
        var mask = MaskRender(view);
        Assert.Equal(cullingMask, mask.CullingMask);
        Assert.Equal((CameraClearFlags.SolidColor, new Color(0f, 0f, 0f, 1f)), (mask.ClearFlags, mask.BackgroundColor));
        Assert.Equal((HiddenWriteShader.Name, ""), (mask.ReplacementShader?.Name, mask.ReplacementTag));
        // Depth 1 means that the mask was rendered from within another camera's render.
        Assert.Equal(1, mask.NestingDepth);
        Assert.Single(_f.Device.LastFrame.DrawsOf(mask), d => d.Kind == DrawKind.Mesh && d.Shader?.Name == HiddenWriteShader.Name);
        // The camera stays disabled so that the scene does not render it by itself; the effect
        // renders it on demand.
        Assert.False(UIOutlineEffect.cam!.Enabled);
    }

    [Fact]
    public void Every_pass_of_the_outline_material_is_one_full_target_quad_over_the_views_texture_in_pass_order()
    {
        var (_, view) = Outlined("Hero", 64, 64);
        var outline = view.m_OutLineComponent!;
        // Three passes instead of the built-in shader's single quad make the number and order of
        // passes visible.
        outline.shader2 = ThreePasses();
        outline.color = new Color(0.25f, 0.5f, 0.75f, 1f);
        outline._Factor = 0.8f;

        // The second round shows that a repeated frame gives the same draws, with nothing left
        // over from the first.
        for (int frame = 0; frame < 2; frame++)
        {
            _f.RunFrames();

            var mask = MaskRender(view);
            var quads = Frame.Draws.Where(d => d.Kind == DrawKind.Immediate).ToList();
            Assert.Equal([0, 1, 2], quads.Select(q => q.PassIndex));
            foreach (var quad in quads)
            {
                Assert.Same(outline.shader2, quad.Shader);
                Assert.Same(view.m_ContentTexture, quad.Target);
                Assert.Equal(ImmediateDrawing.OrthoScreenProjection, quad.Projection);
                // The corners run bottom left, top left, top right, bottom right, from -1 to 1 in
                // position and 0 to 1 in texture coordinates, so the mask covers the whole target
                // unflipped.
                Assert.Equal(
                    [(new Vector3(-1, -1, 0), new Vector2(0, 0)), (new Vector3(-1, 1, 0), new Vector2(0, 1)), (new Vector3(1, 1, 0), new Vector2(1, 1)), (new Vector3(1, -1, 0), new Vector2(1, 0))],
                    quad.Corners.Select(c => (c.Position, c.Uv)));
                // The quad samples the very texture that the mask camera rendered into during this
                // frame.
                Assert.Same(mask.Target, quad.Properties.GetTexture("_MainTex"));
                Assert.Equal((0.8f, new Color(0.25f, 0.5f, 0.75f, 1f)), (quad.Properties.GetFloat("_Factor"), quad.Properties.GetColor("_Color")));
            }

            // The mask is rendered first, inside the view's camera, and the quads follow it.
            var viewRender = Frame.Cameras.Single(c => c.Camera == view.m_Camera);
            int firstQuad = Frame.Draws.ToList().IndexOf(quads[0]);
            // The first quad comes after the mask's last draw, as it reads the finished mask, and
            // before the end of the view camera's range, which shows that it belongs to that
            // render.
            Assert.True(firstQuad >= mask.FirstDraw + mask.DrawCount && firstQuad < viewRender.FirstDraw + viewRender.DrawCount);
        }
    }

    [Fact]
    public void The_built_in_shaders_draw_one_quad_and_the_mask_is_back_in_the_pool_within_the_frame_so_warm_frames_make_no_textures()
    {
        var (_, view) = Outlined("Hero", 128, 128);
        // Two frames let the pool create what it needs before the counts are taken.
        _f.RunFrames(2);

        var quad = Assert.Single(Frame.Draws, d => d.Kind == DrawKind.Immediate);
        Assert.Equal(HiddenOutlineEffectShader.Name, quad.Shader!.Name);
        Assert.Same(view.m_OutLineComponent!.Material, quad.Material);
        // One pooled texture stays in use between frames with this one view. A mask that was not
        // handed back would raise the count.
        Assert.Equal(1, _f.Pool.InUseCount);

        long created = _f.Pool.CreatedCount;
        _f.RunFrames(10);
        // Ten more frames with an unchanged creation count mean that the mask is reused from the
        // pool instead of being made anew.
        Assert.Equal(created, _f.Pool.CreatedCount);
        Assert.Equal(1, _f.Pool.InUseCount);
    }

    [Fact]
    public void Views_share_one_outline_camera_that_each_poses_like_itself_when_it_renders()
    {
        var (a, viewA) = Outlined("A", 64, 64);
        // The two views get different focal points, distances and angles, so a pose left over from
        // the other view would show up in the matrices.
        _f.Table.SetCameraProperties(a, new NativeVec3(0, 0, 0), 5f, new NativeVec3(0, 0, 0), 45f, 3);
        var (b, viewB) = Outlined("B", 64, 64);
        _f.Table.SetCameraProperties(b, new NativeVec3(0, 1, 0), 2f, new NativeVec3(0, 90, 0), 30f, 3);

        _f.RunFrames();

        // Looks the camera up by name among the scene's roots: a camera per view would give two
        // matches.
        Assert.Single(_f.Runtime.Scene.Roots, r => r.Name == UIOutlineEffect.CameraName);
        Assert.Equal(viewA.m_Camera.WorldToCameraMatrix, MaskRender(viewA).WorldToCamera);
        Assert.Equal(viewB.m_Camera.WorldToCameraMatrix, MaskRender(viewB).WorldToCamera);
        Assert.NotEqual(MaskRender(viewA).WorldToCamera, MaskRender(viewB).WorldToCamera);
        // The quads go to A's texture and then B's, in the order in which the views were created.
        Assert.Equal([viewA.m_ContentTexture, viewB.m_ContentTexture], Frame.Draws.Where(d => d.Kind == DrawKind.Immediate).Select(d => d.Target));
    }

    /// <summary>
    /// With true, the outline is switched on once before the view has a size and again after it, so
    /// the later call finds it already on and the effect must still pick up the size.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_outline_follows_its_view_when_the_camera_turns_or_the_view_is_resized(bool onBeforeTheSize)
    {
        nint thiz = _f.Create("Hero");
        var view = _f.View(thiz);
        var cube = AddCube("Hero model", 0);
        cube.SetParent(view.m_ContentRoot, keepWorldPose: false);
        _f.Table.SetActive(thiz, 1);
        if (onBeforeTheSize)
        {
            _f.Table.SetOutLine(thiz, 1);
        }

        _f.Table.SetContentTextureSize(thiz, 64, 64);
        _f.Table.SetOutLine(thiz, 1);
        _f.RunFrames();
        Assert.Equal((65, 65), (MaskRender(view).Target!.Width, MaskRender(view).Target!.Height));

        // Neither change is followed by another SetOutLine: the mask has to take its new size,
        // 200x100 plus one, and its new matrices from the view while rendering.
        _f.Table.SetCameraProperties(thiz, new NativeVec3(0, 1, 0), 3f, new NativeVec3(10, 120, 0), 30f, 3);
        _f.Table.SetContentTextureSize(thiz, 200, 100);
        _f.RunFrames();

        var mask = MaskRender(view);
        Assert.Equal((201, 101), (mask.Target!.Width, mask.Target.Height));
        Assert.Equal(view.m_Camera.WorldToCameraMatrix, mask.WorldToCamera);
        Assert.Equal(view.m_Camera.ProjectionMatrix, mask.Projection);
        Assert.Equal(view.m_ContentTexture, Assert.Single(Frame.Draws, d => d.Kind == DrawKind.Immediate).Target);
    }

    [Fact]
    public void Switching_on_twice_copies_the_camera_once_and_off_then_on_reuses_the_component_and_copies_again()
    {
        var (thiz, view) = Outlined("Hero", 64, 64);
        var component = view.m_OutLineComponent;
        // No frame may run between here and the comparison below, because rendering poses the
        // shared camera as well and would hide whether the switch copied anything.
        var firstPose = UIOutlineEffect.cam!.SceneObject.Position;

        _f.Table.SetCameraProperties(thiz, new NativeVec3(0, 2, 0), 4f, new NativeVec3(20, 0, 0), 45f, 3);
        _f.Table.SetOutLine(thiz, 1);
        // The view's camera has moved, but switching on what is already on leaves the outline
        // camera at its first position.
        Assert.Equal(firstPose, UIOutlineEffect.cam.SceneObject.Position);

        _f.Table.SetOutLine(thiz, 0);
        _f.RunFrames();
        Assert.False(component!.Enabled);
        Assert.DoesNotContain(Frame.Draws, d => d.Kind == DrawKind.Immediate);
        // Off means that the mask is not rendered either, not merely that its quad is left out.
        Assert.DoesNotContain(Frame.Cameras, c => c.Camera == UIOutlineEffect.cam);

        _f.Table.SetOutLine(thiz, 1);
        Assert.Same(component, view.m_OutLineComponent);
        Assert.Single(view.m_EyePoint.Components, c => c is UIOutlineEffect);
        // Going from off to on copies the pose at once, so the camera matches the moved eye before
        // a frame has run.
        AssertClose(view.m_EyePoint.Position, UIOutlineEffect.cam.SceneObject.Position);
        _f.RunFrames();
        Assert.Single(Frame.Draws, d => d.Kind == DrawKind.Immediate);
    }

    [Fact]
    public void After_a_scene_load_outlines_draw_nothing_until_one_is_switched_on_again()
    {
        var (thiz, view) = Outlined("Hero", 64, 64);
        _f.RunFrames();
        var before = UIOutlineEffect.cam!;

        // The load destroys the shared outline camera while the view's own object and texture
        // survive, leaving an outline that is switched on but has no camera.
        _f.Runtime.Scene.LoadEmptyScene();
        _f.RunFrames(2);

        Assert.False(before.IsAlive);
        Assert.True(view.m_GameObject!.IsAlive);
        Assert.NotNull(view.m_ContentTexture);
        Assert.DoesNotContain(Frame.Draws, d => d.Kind == DrawKind.Immediate);

        // Switching on an outline that is already on does not set the camera up again, so it goes
        // off first; the change to on then makes a new camera.
        _f.Table.SetOutLine(thiz, 0);
        _f.Table.SetOutLine(thiz, 1);
        _f.RunFrames();
        Assert.NotSame(before, UIOutlineEffect.cam);
        Assert.Single(Frame.Draws, d => d.Kind == DrawKind.Immediate);
    }

    [Fact]
    public void A_new_outline_camera_never_renders_on_its_own_into_the_views_texture()
    {
        nint thiz = _f.CreateShown("Hero", 64, 64);

        _f.Table.SetOutLine(thiz, 1);
        _f.RunFrames();

        // A depth of 0 would mean that the scene had rendered the camera as one of its own,
        // drawing over the view's texture. The frame examined is the first after the camera is
        // made.
        Assert.All(Frame.Cameras.Where(c => c.Camera == UIOutlineEffect.cam), c => Assert.Equal(1, c.NestingDepth));
    }

    [Fact]
    public void Destroying_an_outline_destroys_its_material()
    {
        var (_, view) = Outlined("Hero", 64, 64);
        _f.RunFrames();
        // Held in a local because the component that owns it goes away with the eye object it sits
        // on.
        var material = view.m_OutLineComponent!.Material!;

        view.m_EyePoint.DestroyImmediate();

        Assert.True(material.IsDestroyed);
    }

    [Fact]
    public void The_stand_alone_outline_masks_the_screen_for_its_layers_with_its_own_camera_and_defaults()
    {
        var main = _f.Runtime.Scene.FindByName("Main Camera")!;
        // Disabled, so it adds no render of its own and serves only as a pose to follow once it is
        // assigned below.
        var source = new SceneObject("Source") { Position = new Vector3(1, 2, 3) }.AddComponent<Camera>();
        source.Enabled = false;
        AddCube("Lit", layer: 9);
        var effect = main.AddComponent<OutlineEffect>();
        // A bit mask this time: layer 9 alone, matching the cube.
        effect.mark = 1 << 9;
        effect.downSample = 2;

        _f.RunFrames(2);

        var record = Frame.Cameras.Single(c => c.Camera == OutlineEffect.cam);
        Assert.Equal(OutlineEffect.CameraName, OutlineEffect.cam!.Name);
        // Half of the 640x360 screen without the extra pixel that views get, and with 16 bits of
        // depth where a view's mask has none.
        Assert.Equal((320, 180, 16), (record.Target!.Width, record.Target.Height, record.Target.DepthBits));
        Assert.Equal((1 << 9, new Color(0f, 0f, 0f, 1f), 1), (record.CullingMask, record.BackgroundColor, record.NestingDepth));
        AssertClose(main.Position, OutlineEffect.cam.SceneObject.Position);
        var quad = Assert.Single(Frame.Draws, d => d.Kind == DrawKind.Immediate);
        // A null target is the screen itself.
        Assert.Null(quad.Target);
        Assert.Equal((0.5f, new Color(1f, 0f, 0f, 1f)), (quad.Properties.GetFloat("_Factor"), quad.Properties.GetColor("_Color")));

        // Until now the effect followed the camera object it sits on; an assigned modelViewCamera
        // takes over the pose from the next frame.
        effect.modelViewCamera = source;
        _f.RunFrames();
        AssertClose(new Vector3(1, 2, 3), OutlineEffect.cam.SceneObject.Position);
        Assert.NotSame(UIOutlineEffect.cam, OutlineEffect.cam);
    }

    /// <summary>
    /// Builds the usual starting point. The content root's layer and the cube are in place before
    /// the outline is switched on, and no frame has run on return, so a caller can still change the
    /// effect or the camera before the first render.
    /// </summary>
    private (nint Thiz, K3DModelView View) Outlined(string name, int width, int height, int layer = 0)
    {
        nint thiz = _f.CreateShown(name, width, height);
        var view = _f.View(thiz);
        view.m_ContentRoot.Layer = layer;
        var cube = AddCube(name + " model", layer);
        cube.SetParent(view.m_ContentRoot, keepWorldPose: false);
        _f.Table.SetOutLine(thiz, 1);
        return (thiz, view);
    }

    /// <summary>
    /// Returns the cube without a parent; the caller decides whether it goes under a view or stays
    /// in the open scene. Its single renderer is what lets the mask test expect one mesh draw.
    /// </summary>
    private static SceneObject AddCube(string name, int layer)
    {
        var cube = new SceneObject(name) { Layer = layer };
        cube.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.CreateCube(1f, name);
        cube.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(BuiltinShaders.Lit)!);
        return cube;
    }

    /// <summary>
    /// Views share the outline camera, so the camera alone does not identify a mask. The record
    /// wanted is the one whose first draw lies within the draw range of the view's own camera: a
    /// view with FirstDraw 0 and DrawCount 3 accepts a mask starting at 0 to 3. No match, or more
    /// than one, fails the test.
    /// </summary>
    private CameraRenderRecord MaskRender(K3DModelView view)
    {
        var records = Frame.Cameras.Where(c => c.Camera == UIOutlineEffect.cam).ToList();
        return Assert.Single(records, r => _f.Device.LastFrame.Cameras.Single(c => c.Camera == view.m_Camera) is { } v
            && r.FirstDraw >= v.FirstDraw && r.FirstDraw <= v.FirstDraw + v.DrawCount);
    }

    /// <summary>
    /// The passes share their source because the test tells them apart by index alone.
    /// </summary>
    private static Shader ThreePasses()
    {
        const string vertex = "void main() { gl_Position = vec4(vs_Position.xy, 0.0, 1.0); }";
        const string fragment = "uniform vec4 _Color; void main() { vs_FragColor = _Color; }";
        return new Shader("Test/ThreePasses", [new ShaderPass("One", vertex, fragment), new ShaderPass("Two", vertex, fragment), new ShaderPass("Three", vertex, fragment)]);
    }

    /// <summary>
    /// Positions worked out through parents and rotations carry rounding errors, so they are
    /// compared by distance rather than for equality.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
