/*
 * Checks two effects: a projected-shadow volume that renders into a pooled texture, and a
 * component that publishes the planar shadow light. Volume builds an object with a camera, a box
 * collider and the shadow component, then activates it, so the enable step has run before a test
 * asserts anything. Results are read from the camera, the material, the texture pool and the
 * shader globals that the EffectScene field holds for the test. Tests about per-frame behaviour
 * call Frames after changing the object; the others rely on what enabling, disabling or a direct
 * call does at once.
 */
using System.Numerics;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Physics;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;
using Vestra.Host.Effects;

namespace Vestra.Host.Tests.Effects;

public sealed class ProejctShadowTests : IDisposable
{
    private readonly EffectScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private static (ProejctShadow Shadow, Camera Camera, BoxCollider Box) Volume(Vector3 scale, Material? mat, SceneObject? parent = null)
    {
        var obj = EffectScene.Object("Volume", parent);
        // The object stays inactive while it is put together, so that the scale and the material
        // are already in place when SetActive(true) enables the component. Enabling reads both: it
        // sizes the camera from the scale and takes a texture only if there is a material.
        obj.SetActive(false);
        obj.LocalScale = scale;
        var cam = obj.AddComponent<Camera>();
        var box = obj.AddComponent<BoxCollider>();
        var shadow = obj.AddComponent<ProejctShadow>();
        shadow.mat = mat;
        obj.SetActive(true);
        return (shadow, cam, box);
    }

    [Fact]
    public void Enabling_squares_the_volume_and_fits_the_camera_and_box_to_it()
    {
        var (shadow, cam, box) = Volume(new Vector3(8f, 3f, 5f), new Material(Shader.Find(BuiltinShaders.Unlit)!));

        // Y goes from 3 to 8 to match X, while Z keeps its 5. The camera then gets half of 8 as
        // its orthographic size and 5 as its far plane.
        Assert.Equal(new Vector3(8f, 8f, 5f), shadow.SceneObject.LocalScale);
        // In local space the box runs from z 0 to z 1, which at a Z scale of 5 is the same depth
        // as the camera's near plane 0 to far plane 5.
        Assert.Equal((new Vector3(0f, 0f, 0.5f), Vector3.One), (box.Center, box.Size));
        Assert.True(cam.Orthographic);
        Assert.Equal((4f, 0f, 5f, 1f), (cam.OrthographicSize, cam.NearClipPlane, cam.FarClipPlane, cam.Aspect));
        Assert.Equal((CameraClearFlags.SolidColor, new Color(0f, 0f, 0f, 0f)), (cam.ClearFlags, cam.BackgroundColor));
        Assert.Equal(("Unlit/ShadowColor", ""), (cam.ReplacementShader?.Name, cam.ReplacementTag));
        Assert.Equal(-1, cam.CullingMask);

        var rt = Assert.IsType<RenderTexture>(shadow.rt);
        Assert.Equal((512, 512, 16, RenderTextureFormat.Default), (rt.Width, rt.Height, rt.DepthBits, rt.Format));
        // One texture has to be shared by all three: the camera draws into it, and the material
        // and the global shader property read it.
        Assert.Same(rt, cam.TargetTexture);
        Assert.Same(rt, shadow.mat!.MainTexture);
        Assert.Same(rt, _scene.Globals.GetTexture("GlobalShadowTex"));
        Assert.Equal(shadow.SceneObject.WorldToLocal, _scene.Globals.GetMatrix("KVTGlobalShadowMatirx"));
        Assert.Equal(new Color(0.2f, 0.2f, 0.4f, 0.4f), _scene.Globals.GetColor("GlobalShadowColor"));
    }

    [Fact]
    public void Under_a_scaled_parent_the_far_plane_follows_the_world_scale_and_the_size_the_local_one()
    {
        var parent = EffectScene.Object("Parent");
        parent.LocalScale = new Vector3(2f, 2f, 2f);

        var (_, cam, _) = Volume(new Vector3(8f, 3f, 5f), null, parent);

        // The size comes from the local scale, 8 / 2 = 4, but the far plane comes from the world
        // scale, 5 × 2 = 10. Using one scale for both would break one of these numbers.
        Assert.Equal((4f, 10f), (cam.OrthographicSize, cam.FarClipPlane));
    }

    [Fact]
    public void Without_a_material_no_texture_is_taken_but_the_volume_and_colour_are_published()
    {
        // A marker value, set before the volume is enabled and read back below, to show that
        // enabling without a material leaves this global alone.
        _scene.Globals.SetFloat("ctrl0", 9f);

        var (shadow, cam, _) = Volume(new Vector3(2f, 2f, 2f), null);

        Assert.Null(shadow.rt);
        Assert.Null(cam.TargetTexture);
        Assert.Equal(0, _scene.Runtime.TemporaryRenderTextures.InUseCount);
        Assert.Equal(shadow.SceneObject.WorldToLocal, _scene.Globals.GetMatrix("KVTGlobalShadowMatirx"));
        Assert.Equal(9f, _scene.Globals.GetFloat("ctrl0"));
        Assert.True(cam.Orthographic);
    }

    [Fact]
    public void Disabling_returns_the_texture_and_enabling_again_takes_one_of_the_current_size()
    {
        var (shadow, _, _) = Volume(Vector3.One, new Material(Shader.Find(BuiltinShaders.Unlit)!));
        var pool = _scene.Runtime.TemporaryRenderTextures;

        shadow.Enabled = false;
        Assert.Null(shadow.rt);
        Assert.Equal(0, pool.InUseCount);

        // A new size has no texture to act on while the component is disabled; it is used when
        // enabling takes the next one from the pool.
        shadow.size = 256;
        shadow.Enabled = true;
        Assert.Equal(256, shadow.rt?.Width);
        Assert.Equal(1, pool.InUseCount);
    }

    [Fact]
    public void Once_disabled_nothing_draws_into_or_reads_the_texture_it_gave_back_and_enabling_restores_all()
    {
        var mat = new Material(Shader.Find(BuiltinShaders.Unlit)!);
        var (shadow, cam, _) = Volume(Vector3.One, mat);
        var globals = _scene.Runtime.ShaderGlobals;

        // The pool may hand a returned texture to another user, so the camera, the material and
        // the global must all let go of it here.
        shadow.Enabled = false;

        Assert.Null(cam.TargetTexture);
        Assert.False(cam.Enabled);
        Assert.Null(mat.MainTexture);
        Assert.Null(globals.GetTexture("GlobalShadowTex"));

        shadow.Enabled = true;

        Assert.NotNull(shadow.rt);
        Assert.Same(shadow.rt, cam.TargetTexture);
        Assert.True(cam.Enabled);
        Assert.Same(shadow.rt, mat.MainTexture);
        Assert.Same(shadow.rt, globals.GetTexture("GlobalShadowTex"));
    }

    [Fact]
    public void Every_frame_follows_the_object_as_it_moves_and_scales()
    {
        var (shadow, cam, _) = Volume(new Vector3(4f, 4f, 3f), null);
        shadow.SceneObject.Position = new Vector3(5f, 0f, 1f);
        // Changed after enabling, so only the per-frame update can bring the new values across: 6
        // / 2 = 3 for the size and 7 for the far plane.
        shadow.SceneObject.LocalScale = new Vector3(6f, 6f, 7f);

        _scene.Frames();

        Assert.Equal(shadow.SceneObject.WorldToLocal, _scene.Globals.GetMatrix("KVTGlobalShadowMatirx"));
        Assert.Equal((3f, 7f), (cam.OrthographicSize, cam.FarClipPlane));
    }

    [Fact]
    public void The_planar_light_points_towards_the_light_at_the_default_angles()
    {
        EffectScene.Object("Light").AddComponent<SetShaderLightInformation>();

        _scene.Frames();

        var d = _scene.Globals.GetVector("PlaneShaderDirectLight0");
        // The vector is the reverse of the forward direction at pitch 50 and yaw -30 degrees: Y =
        // sin 50 = 0.7660, X = cos 50 × 0.5 = 0.3214, Z = -cos 50 × 0.866 = -0.5567.
        Assert.Equal(0.3214f, d.X, 3);
        Assert.Equal(0.7660f, d.Y, 3);
        Assert.Equal(-0.5567f, d.Z, 3);
        Assert.Equal(0f, d.W);
        Assert.Equal(0f, _scene.Globals.GetFloat("PlaneShaderHeight"));
        Assert.Equal(new Color(0.2f, 0.2f, 0.4f, 0.4f), _scene.Globals.GetColor("PlaneShadowColor"));
    }

    [Fact]
    public void Set_shader_light_property_publishes_at_once_before_the_next_frame()
    {
        var info = EffectScene.Object("Light").AddComponent<SetShaderLightInformation>();

        info.SetShaderLightProperty(new Vector3(90f, 0f, 0f), 1.5f, Color.Red);

        // Pitch 90 looks straight down, so the direction towards the light is straight up. The
        // tolerance is needed because the cosine of 90 degrees does not come out as exactly 0 in
        // floating point.
        Assert.Equal(new Vector4(0f, 1f, 0f, 0f), _scene.Globals.GetVector("PlaneShaderDirectLight0"), new Vector4Tolerance(1e-5f));
        Assert.Equal(1.5f, _scene.Globals.GetFloat("PlaneShaderHeight"));
        Assert.Equal(Color.Red, _scene.Globals.GetColor("PlaneShadowColor"));
        Assert.Equal(new Vector3(90f, 0f, 0f), info.ShaderDirectLight0);
    }

    private sealed class Vector4Tolerance(float tolerance) : IEqualityComparer<Vector4>
    {
        public bool Equals(Vector4 x, Vector4 y) => Vector4.Distance(x, y) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal and must then share a hash code; a constant
        /// is the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector4 obj) => 0;
    }
}
