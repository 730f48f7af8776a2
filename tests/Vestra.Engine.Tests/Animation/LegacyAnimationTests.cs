/*
 * Tests the clip-based LegacyAnimation component, which plays named states without a controller.
 * Move makes a clip that shifts the child "arm" along x, and Rig puts such clips on a "hero"
 * object in an engine running at 10 frames per second. A test then starts a state, runs frames and
 * compares the arm's position, the received events or the material values with what that many 0.1
 * s steps should give.
 */
using System.Numerics;
using Vestra.Engine.Animation;
using Vestra.Engine.Scene;

namespace Vestra.Engine.Tests.Animation;

public class LegacyAnimationTests
{
    /// <summary>
    /// The curve's path "arm" names the child that Rig creates, so a clip made here moves that
    /// child and not the object holding the animation. Equal from and to values give a constant
    /// pose, handy for reading blend weights.
    /// </summary>
    private static AnimationClip Move(string name, float fromX, float toX, float length = 1f, WrapMode wrap = WrapMode.Loop)
    {
        var clip = new AnimationClip(name) { WrapMode = wrap };
        clip.SetCurve("arm", "LocalPosition.x", AnimationCurve.Linear(0f, fromX, length, toX));
        return clip;
    }

    /// <summary>
    /// The caller owns the returned engine and must dispose it. Automatic play is off so that
    /// nothing moves before the test starts a state.
    /// </summary>
    private static (TestEngine Engine, SceneObject Arm, LegacyAnimation Animation) Rig(params AnimationClip[] clips)
    {
        var engine = new TestEngine(targetFrameRate: 10);
        var root = engine.Object("hero");
        var arm = engine.Object("arm", root);
        // No Move clip has a y curve, so the 7 must survive every frame; it shows that only the
        // animated component is written.
        arm.LocalPosition = new Vector3(0f, 7f, 0f);
        var animation = new LegacyAnimation { PlayAutomatically = false };
        root.AddComponent(animation);
        foreach (var clip in clips)
        {
            animation.AddClip(clip, clip.Name);
        }

        return (engine, arm, animation);
    }

    [Fact]
    public void A_playing_state_drives_its_curves_in_the_frames_animation_phase_and_leaves_other_components_alone()
    {
        var (engine, arm, animation) = Rig(Move("walk", 0f, 1f));
        using var _ = engine;

        Assert.True(animation.Play("walk"));
        engine.Frames(5);

        // Five frames are 0.5 s, half of a one-second curve from 0 to 1.
        Precision.Equal(new Vector3(0.5f, 7f, 0f), arm.LocalPosition);
        Assert.False(animation.Play("missing"));
    }

    [Fact]
    public void Events_fire_as_playback_passes_them_and_a_speed_change_moves_them_in_time()
    {
        var clip = Move("walk", 0f, 1f);
        clip.AddEvent(new AnimationEvent("Hit", 0.25f, "early"));
        clip.AddEvent(new AnimationEvent("Hit", 0.75f, "late"));
        var (engine, _, animation) = Rig(clip);
        using var __ = engine;
        var receiver = animation.SceneObject.AddComponent<EventReceiver>();
        animation.Play("walk");

        engine.Frames(3); // 0.3 s
        Assert.Equal(["Hit:early"], receiver.Got);

        // Doubles the advance per frame from 0.1 s to 0.2 s of clip time, starting from 0.3 s,
        // which gives the times noted below.
        animation["walk"]!.Speed = 2f;
        engine.Frames(2); // 0.7 s
        Assert.Equal(["Hit:early"], receiver.Got);
        engine.Frames(1); // 0.9 s
        Assert.Equal(["Hit:early", "Hit:late"], receiver.Got);
        // 1.3 s is 0.3 s into the second pass, just beyond the early event at 0.25 s, so that one
        // fires again.
        engine.Frames(2); // 1.3 s: across the loop's end
        Assert.Equal(["Hit:early", "Hit:late", "Hit:early"], receiver.Got);
    }

    [Fact]
    public void Events_reach_every_receiver_shape_by_function_name_and_a_failing_one_is_logged_without_stopping_the_rest()
    {
        var clip = Move("wave", 0f, 1f);
        // The failing event comes first, at time 0, so the later ones arriving proves that its
        // exception did not end the delivery.
        clip.AddEvent(new AnimationEvent("Fail", 0f, "x"));
        clip.AddEvent(new AnimationEvent("Bare", 0.1f));
        clip.AddEvent(new AnimationEvent("Whole", 0.1f));
        clip.AddEvent(new AnimationEvent("Nobody", 0.1f));
        var (engine, _, animation) = Rig(clip);
        using var __ = engine;
        var receiver = animation.SceneObject.AddComponent<EventReceiver>();
        var disabled = animation.SceneObject.AddComponent<EventReceiver>();
        disabled.Enabled = false;
        animation.Play("wave");

        engine.Frames(3);

        // Bare is private and takes no argument, Whole takes the event itself; both are found by
        // name.
        Assert.Equal(["Bare", "Whole:0.1"], receiver.Got);
        Assert.Empty(disabled.Got);
        Assert.Contains(engine.Log.Messages, l => l.Contains("broken receiver x", StringComparison.Ordinal));
        // An event that no component handles is reported once by name.
        Assert.Single(engine.Log.Messages, l => l.Contains("'Nobody'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_once_state_shows_its_last_pose_then_stops_and_rewinds()
    {
        var (engine, arm, animation) = Rig(Move("jump", 0f, 2f, length: 0.5f, wrap: WrapMode.Once));
        using var _ = engine;
        animation.Play("jump");

        // 0.6 s runs past the 0.5 s clip, so the state has ended by itself.
        engine.Frames(6);

        Precision.Equal(new Vector3(2f, 7f, 0f), arm.LocalPosition);
        Assert.False(animation.IsPlaying);
        // Time is back at 0 while the arm stays at x = 2: the rewind does not apply the first
        // pose.
        Assert.Equal(0f, animation["jump"]!.Time);
    }

    [Fact]
    public void A_cross_fade_blends_by_weight_and_ends_the_state_faded_out()
    {
        var (engine, arm, animation) = Rig(Move("left", -1f, -1f), Move("right", 1f, 1f));
        using var _ = engine;
        animation.Play("left");
        engine.Frames(1);

        animation.CrossFade("right", 0.5f);
        // 0.2 s of a 0.5 s fade gives "right" a weight of 0.4, so x = 0.6 * -1 + 0.4 * 1 = -0.2.
        engine.Frames(2);
        Precision.Equal(new Vector3(-0.2f, 7f, 0f), arm.LocalPosition); // weights 0.6 and 0.4

        // 0.6 s in total is past the fade, so "left" has weight 0 and must have been stopped, not
        // just hidden.
        engine.Frames(4);
        Precision.Equal(new Vector3(1f, 7f, 0f), arm.LocalPosition);
        Assert.False(animation.IsPlayingState("left"));
        Assert.True(animation.IsPlayingState("right"));
    }

    [Fact]
    public void Material_curves_drive_the_renderers_own_copies_and_leave_the_shared_material_alone()
    {
        var clip = new AnimationClip("glow") { WrapMode = WrapMode.Loop };
        clip.SetCurve("arm", "material._Glow", AnimationCurve.Linear(0f, 0f, 1f, 1f));
        // Animates the green channel alone; the other three must keep the shader's default white.
        clip.SetCurve("arm", "material._Tint.g", AnimationCurve.Constant(0f, 1f, 0.5f));
        var (engine, arm, animation) = Rig(clip);
        using var _ = engine;
        var shader = new Vestra.Engine.Rendering.Shader("Test/Glow", [new Vestra.Engine.Rendering.ShaderPass("P", "void main(){}", "void main(){}")], [Vestra.Engine.Rendering.ShaderProperty.Color("_Tint", Vestra.Engine.Mathematics.Color.White)]);
        var shared = new Vestra.Engine.Rendering.Material(shader);
        var renderer = arm.AddComponent<Vestra.Engine.Rendering.MeshRenderer>();
        renderer.SharedMaterial = shared;
        animation.Play("glow");

        engine.Frames(4);

        Assert.Equal(0.4f, renderer.Material!.GetFloat("_Glow"), 4);
        Assert.Equal(new Vestra.Engine.Mathematics.Color(1f, 0.5f, 1f, 1f), renderer.Material.GetColor("_Tint"));
        // The shared material keeps its values because the curves write to the copy that
        // renderer.Material returns.
        Assert.Equal(0f, shared.GetFloat("_Glow"));
        Assert.Equal(Vestra.Engine.Mathematics.Color.White, shared.GetColor("_Tint"));
    }

    [Fact]
    public void Adding_a_clip_under_a_taken_name_replaces_that_states_clip()
    {
        var (engine, arm, animation) = Rig(Move("idle", 0f, 0f));
        using var _ = engine;

        // The name passed to AddClip is the key, not the clip's own name "other", so the state
        // count stays at 1.
        animation.AddClip(Move("other", 3f, 3f), "idle");
        animation.Play("idle");
        engine.Frames(1);

        Assert.Equal(1, animation.GetClipCount());
        Assert.Equal(3f, arm.LocalPosition.X, 4);
    }
}
