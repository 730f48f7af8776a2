/*
 * Pins down the camera's conventions with points worked out by hand: a left-handed camera space
 * with y up that looks along +z, and a projection whose depth runs from -1 at the near plane to 1
 * at the far plane. View tests pass a world point through WorldToCameraMatrix, projection tests
 * pass a camera-space point through ToNdc, and one test joins both matrices. The remaining tests
 * cover where the aspect comes from, CopyFrom and the choice of the main camera. Results are
 * compared by AssertClose within a small distance.
 */
using System.Numerics;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;

namespace Vestra.Engine.Tests.Rendering;

public class CameraMatrixTests
{
    private const float Tolerance = 1e-4f;

    /// <summary>
    /// Turned 90° about y, the camera looks along +x, so (5, 0, 0) lies 5 ahead. Pitched 90°, it
    /// looks straight down, so (0, -4, 0) lies 4 ahead. In the last row the point is offset by (0,
    /// 1, 5) from a camera rolled 90° about z, which turns world up into camera right and gives (1,
    /// 0, 5).
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3> ViewCases => new()
    {
        // camera position, camera Euler degrees, world point, expected point in camera space
        { new Vector3(0, 0, -10), Vector3.Zero, Vector3.Zero, new Vector3(0, 0, 10) },
        { new Vector3(0, 0, -10), Vector3.Zero, new Vector3(2, 3, 0), new Vector3(2, 3, 10) },
        { Vector3.Zero, new Vector3(0, 90, 0), new Vector3(5, 0, 0), new Vector3(0, 0, 5) },
        { Vector3.Zero, new Vector3(0, 90, 0), new Vector3(0, 0, -5), new Vector3(5, 0, 0) },
        { Vector3.Zero, new Vector3(90, 0, 0), new Vector3(0, -4, 0), new Vector3(0, 0, 4) },
        { new Vector3(1, 2, 3), new Vector3(0, 0, 90), new Vector3(1, 3, 8), new Vector3(1, 0, 5) },
    };

    [Theory]
    [MemberData(nameof(ViewCases))]
    public void World_to_camera_is_left_handed_with_y_up_looking_along_plus_z(Vector3 position, Vector3 euler, Vector3 world, Vector3 expected)
    {
        using var h = new HeadlessRuntime();
        var camera = h.AddCamera();
        camera.SceneObject.Position = position;
        camera.SceneObject.EulerAngles = euler;

        var inCamera = Matrices.MultiplyPoint(camera.WorldToCameraMatrix, world);

        AssertClose(expected, inCamera);
        // Going back through CameraToWorldMatrix must return the starting point, which ties the
        // two matrices together as inverses.
        AssertClose(world, Matrices.MultiplyPoint(camera.CameraToWorldMatrix, inCamera));
    }

    [Fact]
    public void An_orbiting_eye_point_sees_its_focal_point_straight_ahead()
    {
        // Focal point at (0, 1, 0) pitched 10° and turned 180°, eye 3 units behind it.
        using var h = new HeadlessRuntime();
        var focal = new SceneObject("FocalPoint") { LocalPosition = new Vector3(0, 1, 0), LocalEulerAngles = new Vector3(10, 180, 0) };
        var eye = new SceneObject("EyePoint");
        // The local pose is set after parenting, so it is measured in the focal point's turned
        // frame and the eye swings around it.
        eye.SetParent(focal, keepWorldPose: false);
        eye.LocalPosition = new Vector3(0, 0, -3);
        var camera = eye.AddComponent<Camera>();

        // The eye is raised by 3 × sin 10° = 0.5209 above y = 1 and sits at z = 3 × cos 10° =
        // 2.9544, because the half turn puts "behind" on the +z side. The wider tolerance allows
        // for the four decimals of the expected values.
        AssertClose(new Vector3(0, 1.5209f, 2.9544f), eye.Position, 1e-3f);
        AssertClose(new Vector3(0, -0.1736f, -0.9848f), eye.Forward, 1e-3f);
        AssertClose(new Vector3(0, 0, 3), Matrices.MultiplyPoint(camera.WorldToCameraMatrix, focal.Position));
    }

    /// <summary>
    /// With a field of view of 90° the visible half-height equals the depth, and aspect 2 doubles
    /// the half-width. For (-4, 2, 4) that gives x = -4 / 8 and y = 2 / 4. Depth follows 1.2 - 2.2
    /// / z, so z = 4 gives 0.65, z = 1 gives -1 and z = 11 gives 1.
    /// </summary>
    public static TheoryData<Vector3, Vector3> PerspectiveCases => new()
    {
        // camera-space point, expected NDC, for fov 90, aspect 2, near 1, far 11
        { new Vector3(0, 0, 1), new Vector3(0, 0, -1) },
        { new Vector3(0, 0, 11), new Vector3(0, 0, 1) },
        { new Vector3(1, 1, 1), new Vector3(0.5f, 1, -1) },
        { new Vector3(-4, 2, 4), new Vector3(-0.5f, 0.5f, 0.65f) },
    };

    [Theory]
    [MemberData(nameof(PerspectiveCases))]
    public void Perspective_projection_maps_near_to_far_onto_minus_one_to_one(Vector3 cameraSpace, Vector3 ndc)
    {
        var projection = Camera.PerspectiveProjection(90f, 2f, 1f, 11f);

        AssertClose(ndc, ToNdc(projection, cameraSpace));
    }

    /// <summary>
    /// Size is half the visible height, so size 5 with aspect 2 spans 5 up and 10 to the side.
    /// Depth is linear, z / 20 here, and a negative near plane is allowed.
    /// </summary>
    public static TheoryData<Vector3, Vector3> OrthographicCases => new()
    {
        // camera-space point, expected NDC, for size 5, aspect 2, near -20, far 20
        { new Vector3(10, 5, -20), new Vector3(1, 1, -1) },
        { new Vector3(-10, -5, 20), new Vector3(-1, -1, 1) },
        { new Vector3(5, 0, 0), new Vector3(0.5f, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(OrthographicCases))]
    public void Orthographic_projection_spans_size_times_aspect(Vector3 cameraSpace, Vector3 ndc)
    {
        var projection = Camera.OrthographicProjection(5f, 2f, -20f, 20f);

        AssertClose(ndc, ToNdc(projection, cameraSpace));
    }

    [Fact]
    public void Projection_follows_the_camera_settings_and_target_aspect()
    {
        using var h = new HeadlessRuntime(640, 360);
        var camera = h.AddCamera();
        camera.FieldOfView = 90f;
        camera.NearClipPlane = 1f;
        camera.FarClipPlane = 11f;
        Assert.Equal(640f / 360f, camera.Aspect, Tolerance);

        using var target = new RenderTexture(200, 100);
        camera.TargetTexture = target;
        // The aspect now comes from the target texture, 200 / 100, and no longer from the 640 x
        // 360 screen.
        Assert.Equal(2f, camera.Aspect, Tolerance);
        AssertClose(new Vector3(0.5f, 1, -1), ToNdc(camera.ProjectionMatrix, new Vector3(1, 1, 1)));

        // An aspect set by hand wins over the target's until ResetAspect hands the choice back.
        camera.Aspect = 1f;
        AssertClose(new Vector3(1, 1, -1), ToNdc(camera.ProjectionMatrix, new Vector3(1, 1, 1)));
        camera.ResetAspect();
        Assert.Equal(2f, camera.Aspect, Tolerance);

        camera.Orthographic = true;
        camera.OrthographicSize = 5f;
        // The point (10, 5, 1) is the upper right corner of the near plane: half-width 5 × 2,
        // half-height 5, depth 1.
        AssertClose(new Vector3(1, 1, -1), ToNdc(camera.ProjectionMatrix, new Vector3(10, 5, 1)));
    }

    [Fact]
    public void A_world_point_in_front_of_a_camera_lands_where_expected_in_clip_space()
    {
        using var h = new HeadlessRuntime();
        var camera = h.AddCamera();
        camera.SceneObject.Position = new Vector3(0, 0, -5);
        camera.Aspect = 1f;
        camera.FieldOfView = 90f;
        camera.NearClipPlane = 1f;
        camera.FarClipPlane = 9f;
        // The projection is the first argument, yet the view is applied first. Swapping the two
        // gives a different matrix.
        var viewProjection = Matrices.Multiply(camera.ProjectionMatrix, camera.WorldToCameraMatrix);

        // A point right of and above the origin stays right of and above the screen centre.
        var ndc = ToNdc(viewProjection, new Vector3(2.5f, 1.25f, 0));

        // In camera space the point is (2.5, 1.25, 5), so x and y are divided by 5. Depth is 1.25
        // - 2.25 / 5 = 0.8 for planes at 1 and 9.
        AssertClose(new Vector3(0.5f, 0.25f, 0.8f), ndc);
    }

    [Fact]
    public void CopyFrom_takes_every_setting_and_the_world_pose()
    {
        using var h = new HeadlessRuntime();
        using var target = new RenderTexture(64, 32);
        var replacement = Shader.Find(BuiltinShaders.Unlit)!;
        var source = h.AddCamera("Source", target, depth: 3);
        source.SceneObject.Position = new Vector3(1, 2, 3);
        source.SceneObject.EulerAngles = new Vector3(10, 20, 30);
        source.Orthographic = true;
        source.OrthographicSize = 7;
        source.FieldOfView = 33;
        source.NearClipPlane = 0.5f;
        source.FarClipPlane = 50;
        source.ClearFlags = CameraClearFlags.Depth;
        source.BackgroundColor = Color.Red;
        source.CullingMask = 1 << 9;
        source.TargetDisplay = 3;
        source.AllowHDR = false;
        source.SetReplacementShader(replacement, "RenderType");
        // The parent's offset tells a world pose from a local one: copying the source's local
        // position would put the copy at (-3, 2, 3) instead of (1, 2, 3).
        var parent = new SceneObject("Parent") { Position = new Vector3(-4, 0, 0) };
        var copy = h.AddCamera("Copy");
        copy.SceneObject.SetParent(parent);

        copy.CopyFrom(source);

        // One tuple compares all the settings at once. A setting added to CopyFrom needs a value
        // on the source that differs from the default, and an entry in both tuples.
        Assert.Equal(
            (true, 7f, 33f, 0.5f, 50f, 3f, CameraClearFlags.Depth, Color.Red, 1 << 9, target, 3, false, replacement, "RenderType"),
            (copy.Orthographic, copy.OrthographicSize, copy.FieldOfView, copy.NearClipPlane, copy.FarClipPlane, copy.Depth, copy.ClearFlags,
                copy.BackgroundColor, copy.CullingMask, copy.TargetTexture, copy.TargetDisplay, copy.AllowHDR, copy.ReplacementShader, copy.ReplacementTag));
        AssertClose(source.SceneObject.Position, copy.SceneObject.Position);
        AssertClose(source.SceneObject.Forward, copy.SceneObject.Forward);
    }

    [Fact]
    public void The_main_camera_is_the_first_enabled_one_marked_main()
    {
        using var h = new HeadlessRuntime();
        Assert.Null(Camera.Main);
        var other = h.AddCamera("Other");
        var main = h.AddCamera(Camera.MainCameraName);
        Assert.False(other.IsMainCamera);
        Assert.Same(main, Camera.Main);

        main.Enabled = false;
        // There is no fallback: the other camera is enabled but not marked, so disabling the main
        // one leaves none.
        Assert.Null(Camera.Main);
        other.IsMainCamera = true;
        Assert.Same(other, Camera.Main);
    }

    /// <summary>
    /// Transforms the point as a row vector and divides by W. In a perspective projection W grows
    /// with depth and is 0 in the camera's own plane, so the point must not lie there.
    /// </summary>
    private static Vector3 ToNdc(in Matrix4x4 m, Vector3 p)
    {
        var clip = Vector4.Transform(new Vector4(p, 1f), m);
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    /// <summary>
    /// Compares the distance between the points, not each component. A result containing NaN fails
    /// too, since NaN is not less than or equal to the tolerance.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = Tolerance)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
