/*
 * Checks the camera that renders character shadows into a pooled texture and publishes its matrix
 * and the SHADOW_ON keyword to shaders. Make adds the component to a new object, and its camera,
 * texture, fade object and keyword are ready without a frame having run. After that, Frames drives
 * the per-frame publishing, ApplyShadow hands the textures to the materials under a root, and
 * destroying the component undoes the shared state. The pool and the shader globals are shared by
 * the shadow cameras of a scene, which is why several tests look at what is left behind.
 */
using System.Numerics;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Physics;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;
using Vestra.Host.Effects;

namespace Vestra.Host.Tests.Effects;

public sealed class ShadowCameraTests : IDisposable
{
    private readonly EffectScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private ShadowCamera Make() => EffectScene.Object("ShadowCamera").AddComponent<ShadowCamera>();

    [Fact]
    public void A_new_shadow_camera_is_set_up_once_and_faces_away_from_the_main_cameras_yaw()
    {
        // Has to come before Make: the yaw is read during setup, and the assertions below run
        // without a frame in between.
        _scene.MainCamera.SceneObject.EulerAngles = new Vector3(10f, 30f, 0f);

        var shadow = Make();

        var cam = Assert.IsType<Camera>(shadow.camera);
        Assert.Same(shadow.SceneObject, cam.SceneObject);
        var euler = cam.SceneObject.EulerAngles;
        Assert.Equal(50f, euler.X, 3);
        Assert.Equal(165f, euler.Y, 3);
        Assert.Equal(0f, euler.Z, 3);
        Assert.True(cam.Orthographic);
        // The near plane of -20 lies behind the camera, which an orthographic projection allows,
        // so casters up to 20 units on either side of its position are covered.
        Assert.Equal((30f, -20f, 20f, -2f), (cam.OrthographicSize, cam.NearClipPlane, cam.FarClipPlane, cam.Depth));
        Assert.Equal(CameraClearFlags.SolidColor, cam.ClearFlags);
        Assert.Equal(new Color(0f, 0f, 0f, 0f), cam.BackgroundColor);
        // 0x8000 is 1 << 15, so the camera draws layer 15 and no other.
        Assert.Equal(0x8000, cam.CullingMask);
        Assert.Equal("CharacterShadowCast", cam.ReplacementShader?.Name);
        Assert.Equal(string.Empty, cam.ReplacementTag);

        var rt = Assert.IsType<RenderTexture>(shadow.rt);
        Assert.Same(rt, cam.TargetTexture);
        Assert.Equal(new RenderTextureDescriptor(1024, 1024, 0, RenderTextureFormat.RGB565), rt.Descriptor);
        Assert.True(rt.IsTemporary);

        Assert.Same(shadow.SceneObject, shadow.mFadeObject?.Parent);
        Assert.NotNull(shadow.mShadowFadeTexture);
        Assert.True(_scene.Globals.IsKeywordEnabled("SHADOW_ON"));
    }

    [Fact]
    public void Every_frame_publishes_the_projector_and_switches_the_keyword_back_on()
    {
        var shadow = Make();
        shadow.SceneObject.Position = new Vector3(3f, 4f, -2f);
        // Switched off by hand, so that finding it on again after the frame can only be the work
        // of the per-frame update.
        _scene.Globals.DisableKeyword("SHADOW_ON");

        _scene.Frames();

        var cam = shadow.camera!;
        // The projection times the world-to-camera matrix takes a world position to the shadow
        // camera's clip space, which is how a shader finds its place in the shadow texture.
        var expected = Matrices.Multiply(cam.ProjectionMatrix, cam.WorldToCameraMatrix);
        Assert.Equal(expected, _scene.Globals.GetMatrix("shadow_projector"));
        Assert.True(_scene.Globals.IsKeywordEnabled("SHADOW_ON"));

        // A point straight ahead of the camera lands in the middle of the shadow texture.
        var clip = Vector4.Transform(new Vector4(shadow.SceneObject.Position + (shadow.SceneObject.Forward * 5f), 1f), expected);
        Assert.Equal(0f, clip.X, 4);
        Assert.Equal(0f, clip.Y, 4);
    }

    [Fact]
    public void The_setters_reach_the_camera_and_the_mask_is_taken_as_bits()
    {
        var shadow = Make();
        var cam = shadow.camera!;

        shadow.SetShadowCameraRotation(90f, 0f, 0f);
        shadow.SetShadowCameraOrthographicSize(12f);
        // The argument is a bit mask and not a layer number: bits 15 and 8 make the camera see
        // exactly layers 8 and 15, as the loop over all 32 layers confirms below.
        shadow.SetShadowCameraCullingMask((1 << 15) | (1 << 8));
        shadow.SetFarClipPlane(64f);

        // A pitch of 90 degrees turns forward straight down; the tolerance absorbs the rounding of
        // the rotation.
        Assert.Equal(Vector3.UnitY * -1f, cam.SceneObject.Forward, new VectorTolerance(1e-5f));
        Assert.Equal((12f, 64f), (cam.OrthographicSize, cam.FarClipPlane));
        Assert.Equal([8, 15], Enumerable.Range(0, 32).Where(cam.SeesLayer));
    }

    [Fact]
    public void Apply_shadow_gives_collider_objects_copies_of_their_own_and_skips_inactive_objects()
    {
        var shadow = Make();
        var shared = new Material(Shader.Find(BuiltinShaders.Lit)!) { Name = "Ground" };
        var other = new Material(Shader.Find(BuiltinShaders.Lit)!) { Name = "Plain" };
        var hidden = new Material(Shader.Find(BuiltinShaders.Lit)!) { Name = "Hidden" };
        var root = EffectScene.Object("Stage");
        var ground = EffectScene.Drawn("Ground", shared, root);
        ground.SceneObject.AddComponent<MeshCollider>();
        // Uses the same material as the ground but lies outside the root, so it would show at once
        // if ApplyShadow wrote to the shared material instead of a copy.
        var elsewhere = EffectScene.Drawn("Elsewhere", shared);
        var plain = EffectScene.Drawn("Plain", other, root);
        EffectScene.Drawn("Hidden", hidden, root).SceneObject.SetActive(false);
        // Set before ApplyShadow, which writes the current strength into the materials it reaches.
        shadow.mShadowStrength = 0.7f;

        shadow.ApplyShadow(root);

        var copy = ground.SharedMaterials[0]!;
        // An object with a collider gets its own copy in its material slot, and the shadow
        // textures go there; the shared material must stay without them.
        Assert.NotSame(shared, copy);
        Assert.Same(shadow.rt, copy.GetTexture("_Shadow"));
        Assert.Same(shadow.mShadowFadeTexture, copy.GetTexture("_ShadowFade"));
        Assert.Equal(0.7f, copy.GetFloat("_ShadowStrength"));
        Assert.Null(shared.GetTexture("_Shadow"));
        Assert.Same(shared, elsewhere.SharedMaterial);

        // Without a collider the shared material itself is written.
        Assert.Same(other, plain.SharedMaterial);
        Assert.Same(shadow.rt, other.GetTexture("_Shadow"));
        Assert.Null(hidden.GetTexture("_Shadow"));
    }

    [Fact]
    public void Destroying_it_returns_the_texture_and_switches_the_keyword_off()
    {
        var shadow = Make();
        // Kept in a local because the test needs the fade object after its owner is destroyed, to
        // see that it went too.
        var fade = shadow.mFadeObject!;
        var pool = _scene.Runtime.TemporaryRenderTextures;
        Assert.Equal(1, pool.InUseCount);

        shadow.SceneObject.DestroyImmediate();

        // The texture moves from in use to free: it is back in the pool for the next request and
        // has not been dropped.
        Assert.Equal((0, 1), (pool.InUseCount, pool.FreeCount));
        Assert.Null(shadow.rt);
        Assert.False(fade.IsAlive);
        Assert.False(_scene.Globals.IsKeywordEnabled("SHADOW_ON"));
    }

    [Fact]
    public void Destroying_the_component_alone_stops_its_camera_drawing_into_the_returned_texture()
    {
        var shadow = Make();
        var cam = shadow.camera!;

        // Only the shadow component goes; the Camera is a component of its own on the same object
        // and lives on. It therefore has to be disabled and lose its target, or it would go on
        // drawing into a texture the pool can give to someone else.
        _scene.Runtime.Scene.DestroyComponent(shadow);

        Assert.True(cam.IsAlive);
        Assert.Null(cam.TargetTexture);
        Assert.False(cam.Enabled);
        _scene.Frames();
    }

    [Fact]
    public void With_two_shadow_cameras_destroying_one_leaves_the_keyword_off_until_the_others_next_frame()
    {
        var first = Make();
        Make();

        // The keyword is one global switch with no count of its users, so the first camera's
        // destruction turns it off for the second as well. The second turns it on again in its
        // next update.
        first.SceneObject.DestroyImmediate();
        Assert.False(_scene.Globals.IsKeywordEnabled("SHADOW_ON"));

        _scene.Frames();
        Assert.True(_scene.Globals.IsKeywordEnabled("SHADOW_ON"));
    }

    [Fact]
    public void The_setters_do_nothing_once_the_camera_is_gone()
    {
        var shadow = Make();
        var cam = shadow.camera!;
        _scene.Runtime.Scene.DestroyComponent(cam);

        shadow.SetShadowCameraOrthographicSize(3f);
        shadow.SetShadowCameraRotation(0f, 0f, 0f);

        // Still the 30 from setup and not 3: the setter noticed that the camera was destroyed and
        // returned without writing. The frame below must also run without throwing.
        Assert.Equal(30f, cam.OrthographicSize);
        _scene.Frames();
    }

    private sealed class VectorTolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        public int GetHashCode(Vector3 obj) => 0;
    }
}
