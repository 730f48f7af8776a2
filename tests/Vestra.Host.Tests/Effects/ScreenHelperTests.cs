/*
 * Runs small screen-side components through a TimedScene, where each test chooses the length of
 * every frame, so that results depending on time can be worked out by hand. A test adds the
 * component to a new object, steps one or more frames and then reads the object, material, camera
 * or text the component has written. Several tests change an input between frames, to show which
 * values are taken again and which are kept from the start.
 */
using System.Numerics;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;
using Vestra.Host.Effects;

namespace Vestra.Host.Tests.Effects;

/// <summary>The moving texture, the camera and canvas helpers and the frame-rate display.</summary>
public sealed class ScreenHelperTests
{
    [Fact]
    public void The_moving_texture_scrolls_left_wraps_past_minus_10000_and_repeats_along_x_over_z()
    {
        using var scene = new TimedScene();
        var strip = new SceneObject("River") { LocalScale = new Vector3(4, 1, 2) };
        var renderer = strip.AddComponent<MeshRenderer>();
        var shared = new Material(Shader.Find(BuiltinShaders.Unlit)!);
        renderer.SharedMaterial = shared;
        strip.AddComponent<MovingTexture>();

        scene.Frames(1f / 60f, 1f / 60f, 1f / 60f);

        // Material gives this renderer its own copy, which is what the component scrolls. The
        // shared material must keep a zero offset, or other objects using it would scroll too.
        var material = renderer.Material!;
        Assert.Equal(-0.15f, material.MainTextureOffset.X, 4);
        // The X repeat is the object's X scale over its Z scale, 4 / 2 = 2, and Y stays 1.
        Assert.Equal(new Vector2(2f, 1f), material.MainTextureScale);
        Assert.Equal(Vector2.Zero, shared.MainTextureOffset);

        // Starts just above the limit: the next step goes below -10000, and X then restarts at 0
        // instead of carrying over the remainder. Y must keep its 0.25.
        material.MainTextureOffset = new Vector2(-9999.99f, 0.25f);
        scene.Frame(1f / 60f);
        Assert.Equal(new Vector2(0f, 0.25f), material.MainTextureOffset);
    }

    [Theory]
    [InlineData(1920, 960, 1f)]
    [InlineData(1920, 1080, 1.125f)]
    [InlineData(2400, 1080, 0.9f)]
    [InlineData(1600, 1200, 1.5f)]
    public void Camera_adjust_scales_the_field_of_view_by_the_screens_height_against_the_design(int width, int height, float factor)
    {
        using var scene = new TimedScene(width, height);
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.SceneObject.AddComponent<CameraAdjust>();

        scene.Frame(0.1f);
        Assert.Equal(40f * factor, camera.FieldOfView, 4);

        // The 10 is overwritten: after the change of resolution the result is 40 × 1, so the
        // factor applies to the angle the camera had at first and does not build up on the current
        // one.
        camera.FieldOfView = 10f;
        scene.Runtime.Screen.SetResolution(1920, 960, false);
        scene.Frame(0.1f);
        Assert.Equal(40f, camera.FieldOfView, 4);
    }

    [Theory]
    [InlineData(10f, 0.005f)]
    [InlineData(0f, 0.003f)]
    public void The_actor_canvas_faces_like_the_camera_and_scales_with_its_distance(float distance, float scale)
    {
        using var scene = new TimedScene();
        var eye = new SceneObject("Main Camera") { EulerAngles = new Vector3(20f, 30f, 0f) };
        eye.AddComponent<Camera>().IsMainCamera = true;
        var canvas = new SceneObject("Plate") { Position = eye.Position + new Vector3(0, 0, distance) };
        canvas.AddComponent<ActorCanvasController>();

        scene.Frame(0.1f);

        Assert.Equal(new Vector3(scale, scale, 1f), canvas.LocalScale, new Tolerance());
        // The plate copies the camera's angles rather than turning towards its position, so it
        // stays parallel to the screen.
        Assert.Equal(eye.EulerAngles, canvas.EulerAngles, new Tolerance(1e-3f));
    }

    [Fact]
    public void Without_a_main_camera_the_actor_canvas_does_nothing_and_keeps_looking()
    {
        using var scene = new TimedScene();
        var canvas = new SceneObject("Plate") { LocalScale = new Vector3(7, 7, 7) };
        var controller = canvas.AddComponent<ActorCanvasController>();
        // Two frames without a camera must neither throw nor touch the scale, and the search has
        // to go on, because the camera added below is found in the next frame.
        scene.Frames(0.1f, 0.1f);
        Assert.Equal(new Vector3(7, 7, 7), canvas.LocalScale);

        var eye = new SceneObject("Main Camera") { Position = new Vector3(0, 0, -10) };
        eye.AddComponent<Camera>().IsMainCamera = true;
        scene.Frame(0.1f);

        Assert.Same(eye, controller.cameraToLookAt);
        Assert.Equal(0.005f, canvas.LocalScale.X, 5);
    }

    [Fact]
    public void The_event_system_and_the_frame_rate_display_survive_scene_loads()
    {
        using var scene = new TimedScene();
        var events = new SceneObject("EventSystem");
        events.AddComponent<GaneEventSystem>();
        var fps = new SceneObject("FPS");
        fps.AddComponent<ShowFPS_OnGUI>();

        scene.Runtime.Scene.LoadEmptyScene();

        Assert.True(events.IsAlive && fps.IsAlive);
    }

    [Fact]
    public void The_frame_rate_shows_0_until_an_interval_longer_than_2_seconds_has_passed_then_its_average()
    {
        using var scene = new TimedScene(1920, 1080);
        // The display size differs from the 1920 × 1080 screen, so the text shows which of the two
        // the component reads.
        scene.Runtime.Screen.DisplayWidth = 2560;
        scene.Runtime.Screen.DisplayHeight = 1440;
        var fps = new SceneObject("FPS").AddComponent<ShowFPS_OnGUI>();

        // 40 frames of 0.05 s make exactly 2 s: not more than the interval yet.
        for (int i = 0; i < 40; i++)
        {
            scene.Frame(0.05f);
        }

        Assert.Equal(0f, fps.m_FPS);
        Assert.Equal("FPS: 0 2560/1440", fps.Text);

        scene.Frame(0.05f);
        // The 41st frame brings the time to 2.05 s, past the interval, so the rate becomes 41 /
        // 2.05 = 20 and the frame count starts again from 0.
        Assert.Equal(41f / 2.05f, fps.m_FPS, 2);
        Assert.Equal(0, fps.m_FrameCount);
        Assert.Equal("FPS: " + fps.m_FPS.ToString(System.Globalization.CultureInfo.InvariantCulture) + " 2560/1440", fps.Text);
        Assert.Equal(1, scene.Runtime.Renderer.Gui.LabelCount);
    }

    private sealed class Tolerance(float epsilon = 1e-5f) : IEqualityComparer<Vector3>, IEqualityComparer<Vector2>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= epsilon;

        public bool Equals(Vector2 x, Vector2 y) => Vector2.Distance(x, y) <= epsilon;

        /// <summary>
        /// Equality within a tolerance allows no finer hash: two vectors that count as equal must
        /// not get different codes.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;

        public int GetHashCode(Vector2 obj) => 0;
    }
}
