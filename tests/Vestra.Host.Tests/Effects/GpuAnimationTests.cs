/*
 * Pins down how GpuAnimation turns its clock into a frame, and how that frame reaches mesh
 * renderers and bone nodes. Most tests build a model with EffectsScene, call Play, then either set
 * time and call Advance(0) to evaluate an exact moment or advance by a real step. Frames are
 * checked by number, by the start pixel given to a renderer, or by node positions, which
 * EffectsScene.Pose makes different for each clip, bone and frame.
 */
using System.Numerics;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Scene;
using Vestra.Host.Effects;

namespace Vestra.Host.Tests.Effects;

public sealed class GpuAnimationTests : IDisposable
{
    /// <summary>
    /// The order gives the bone index used by Pose and the clips: Root 0, Hand 1, Spine 2. Three
    /// bones at 3 pixels each make 9 pixels per frame.
    /// </summary>
    private static readonly string[] s_bones = ["Root", "Hand", "Spine"];
    private readonly EffectsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Thirty frames at 30 per second last 1 s, and the tail is the last ten, frames 20 to 29.
    /// </summary>
    private GpuAnimation TailClipModel() =>
        _scene.Model(EffectsScene.Data(s_bones, EffectsScene.Clip("attack", 0, 3, frameCount: 30, loopStartFrame: 20)));

    /// <summary>
    /// Below 1 s the frame is clock × 30 rounded down, so 0.99 gives 29. Past the end it wraps
    /// within the tail: 1.5 s is frame 45, and 20 + (45 − 20) % 10 = 25; 3.7 s is frame 111, which
    /// gives 21.
    /// </summary>
    [Theory]
    [InlineData(0.99f, 29)]
    [InlineData(1.0f, 20)]
    [InlineData(1.5f, 25)]
    [InlineData(2.0f, 20)]
    [InlineData(3.7f, 21)]
    public void A_clip_that_does_not_loop_cycles_through_its_tail_and_keeps_its_clock(float clock, int expectedFrame)
    {
        var anim = TailClipModel();
        anim.Play("attack", loop: false);

        anim.time = clock;
        // A step of 0 works out the frame for the time just set without moving the clock.
        anim.Advance(0f);

        Assert.Equal(expectedFrame, anim.frame);
        Assert.Equal(clock, anim.time);
    }

    [Fact]
    public void A_looping_clip_shows_its_tail_start_in_the_pass_that_runs_past_its_end_and_then_starts_again()
    {
        var anim = TailClipModel();
        anim.Play("attack", loop: true);
        anim.time = 0.99f;

        // The clock reaches 1.01 s, past the last frame. This pass shows tail start 20 and sets
        // the clock to 0, so the next step of 0.02 s gives frame 0.
        anim.Advance(0.02f);
        Assert.Equal(20, anim.frame);
        Assert.Equal(0f, anim.time);

        anim.Advance(0.02f);
        Assert.Equal(0, anim.frame);
    }

    [Fact]
    public void A_clip_whose_loop_start_is_its_last_frame_holds_that_frame()
    {
        // The tail is the single frame 9. Ten frames end after a third of a second, so 0.4 s is
        // already past the end although the clip's length is stored as 1 s.
        var anim = _scene.Model(EffectsScene.Data(s_bones, EffectsScene.Clip("die", 0, 3, frameCount: 10, loopStartFrame: 9)));
        anim.Play("die", loop: false);

        foreach (float clock in new[] { 0.4f, 1f, 5f })
        {
            anim.time = clock;
            anim.Advance(0f);
            Assert.Equal(9, anim.frame);
        }
    }

    /// <summary>
    /// A loop start at or beyond the frame count leaves a tail of 0 or −2 frames, which cannot be
    /// cycled through, so the last frame is held instead.
    /// </summary>
    [Theory]
    [InlineData(10, 10)]
    [InlineData(10, 12)]
    public void A_clip_with_an_empty_tail_holds_its_last_frame_past_its_end(int frameCount, int loopStartFrame)
    {
        var anim = _scene.Model(EffectsScene.Data(s_bones, EffectsScene.Clip("odd", 0, 3, frameCount, loopStartFrame)));
        anim.Play("odd", loop: false);

        anim.time = 2f;
        anim.Advance(0f);

        Assert.Equal(frameCount - 1, anim.frame);
    }

    [Fact]
    public void A_negative_speed_runs_the_clock_back_and_shows_the_first_frame_below_zero()
    {
        var anim = TailClipModel();
        anim.Play("attack", loop: false);
        anim.time = 0.5f;
        anim.Advance(0f);
        anim.setAnimationSpeed(-1f);

        // The clock goes from 0.5 to −0.5 and is kept negative; only the frame is held at 0.
        anim.Advance(1f);

        Assert.Equal(-0.5f, anim.time);
        Assert.Equal(0, anim.frame);
    }

    [Fact]
    public void Render_tells_direct_mesh_renderers_where_the_frame_starts_and_leaves_grandchildren_alone()
    {
        var anim = _scene.Model(EffectsScene.Data(s_bones, EffectsScene.Clip("idle", 0, 3, frameCount: 8, pixelStartIndex: 3)));
        var root = anim.SceneObject;

        anim.Render(anim.GetClip("idle"), 5);

        // Start pixel 48: the clip begins at 3 and each of the 5 earlier frames takes 3 bones × 3
        // pixels.
        Assert.Equal(3 + (5 * 3 * 3), EffectsScene.StartPixel(root.Find("Body")!));
        Assert.Null(EffectsScene.StartPixel(root.Find("Hand/Sword")!));
    }

    [Fact]
    public void Render_poses_bone_nodes_that_have_children_from_the_frame_and_ignores_scale()
    {
        var clip = EffectsScene.Clip("idle", 0, 3, frameCount: 8);
        var scaled = Matrices.TRS(new Vector3(1f, 2f, 3f), Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f), new Vector3(2f, 2f, 2f));
        // Index 1 is Hand. Its pose in frame 4 gets a scale of 2, which must not reach the node.
        clip.bones[1].frames[4] = scaled;
        var anim = _scene.Model(EffectsScene.Data(s_bones, clip));
        var hand = anim.SceneObject.Find("Hand")!;
        var spine = anim.SceneObject.Find("Spine")!;

        anim.Render(clip, 4);

        Assert.Equal(new Vector3(1f, 2f, 3f), hand.LocalPosition);
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared, and a value near 1 means they match.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f), hand.LocalRotation)) > 0.99999f);
        Assert.Equal(Vector3.One, hand.LocalScale);
        // Spine is a bone too, but has no children, so it stays at zero instead of moving to its
        // pose at (4, 2, 0).
        Assert.Equal(Vector3.Zero, spine.LocalPosition);
    }

    [Fact]
    public void Playing_the_clip_already_shown_at_frame_0_writes_nothing()
    {
        var anim = TailClipModel();
        var body = anim.SceneObject.Find("Body")!;
        anim.Play("attack", loop: true);
        Assert.Equal(3f, EffectsScene.StartPixel(body));

        // Removing the property block works as a probe: if the second Play wrote the start pixel
        // again, the block would be back.
        body.GetComponent<Vestra.Engine.Rendering.MeshRenderer>()!.SetPropertyBlock(null);
        anim.Play("attack", loop: true);

        Assert.Null(EffectsScene.StartPixel(body));
    }

    [Fact]
    public void An_unknown_clip_clears_the_current_clip_and_the_clock_still_runs()
    {
        var anim = TailClipModel();
        anim.Play("attack", loop: true);

        anim.Play("nothing", loop: true);
        // Even without a clip the clock moves on by the full half second, while length and matrix
        // lookups fall back to 0 and the identity.
        anim.Advance(0.5f);

        Assert.Null(anim.clip);
        Assert.Equal(0.5f, anim.time);
        Assert.Equal(0f, anim.GetClipLength("nothing"));
        Assert.Equal(Matrix4x4.Identity, anim.GetMatrix("Hand"));
    }

    [Fact]
    public void Nothing_advances_before_play_or_a_speed_and_a_speed_without_a_clip_name_is_harmless()
    {
        var anim = TailClipModel();
        // The speed is 0 until Play or setAnimationSpeed changes it, so this step leaves the clock
        // at 0.
        anim.Advance(1f);
        Assert.Equal(0f, anim.time);

        anim.setAnimationSpeed(1f);
        anim.Advance(1f);

        Assert.Equal(1f, anim.time);
        Assert.Null(anim.clip);
    }

    [Fact]
    public void GetMatrix_is_the_identity_before_any_clip_and_the_root_times_the_pose_after()
    {
        var anim = TailClipModel();
        // Moving and turning the root makes the order of the multiplication matter, so swapped
        // factors would fail.
        anim.SceneObject.LocalPosition = new Vector3(10f, 0f, 0f);
        anim.SceneObject.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        Assert.Equal(Matrix4x4.Identity, anim.GetMatrix("Hand"));

        anim.Play("attack", loop: true);
        // At 0.2 s the clip shows frame 6, hence Pose(0, 1, 6) for Hand below.
        anim.time = 0.2f;
        anim.Advance(0f);

        var expected = Matrices.Multiply(anim.SceneObject.LocalToWorld, EffectsScene.Pose(0, 1, 6));
        Assert.Equal(expected, anim.GetMatrix("Hand"));
        Assert.Equal(Matrix4x4.Identity, anim.GetMatrix("Tail"));
    }

    [Fact]
    public void A_widget_added_while_paused_hangs_below_a_new_bone_node_that_is_posed_when_the_frame_changes()
    {
        var anim = TailClipModel();
        anim.Play("attack", loop: true);
        // Pausing must follow Play, which sets the speed itself.
        anim.setAnimationSpeed(0f);
        var widget = new SceneObject("Flag", anim.SceneObject.Scene) { LocalPosition = new Vector3(0f, 0.5f, 0f) };

        // The model has no child called Root, so the call creates that node and hangs the widget
        // below it with its local position kept.
        anim.AddWidget(widget, "Root");
        var node = anim.SceneObject.Find("Root")!;
        anim.Advance(1f);

        Assert.Same(node, widget.Parent);
        Assert.Equal(new Vector3(0f, 0.5f, 0f), widget.LocalPosition);
        // While paused the frame does not change, so the new node has not been posed yet. At 0.1 s
        // frame 3 is reached and the node moves to Pose's (3, 0, 0).
        Assert.Equal(Vector3.Zero, node.LocalPosition);

        anim.setAnimationSpeed(1f);
        anim.Advance(0.1f);

        Assert.Equal(3, anim.frame);
        Assert.Equal(new Vector3(3f, 0f, 0f), node.LocalPosition);
    }

    [Fact]
    public void AddWidget_with_an_unknown_bone_or_no_object_does_nothing()
    {
        var anim = TailClipModel();
        var widget = new SceneObject("Flag", anim.SceneObject.Scene);
        // The count shows that a failed AddWidget leaves no empty bone node behind.
        int children = anim.SceneObject.Children.Count;

        anim.AddWidget(widget, "Tail");
        anim.AddWidget(null, "Root");

        Assert.Null(widget.Parent);
        Assert.Equal(children, anim.SceneObject.Children.Count);
    }

    [Fact]
    public void Of_two_clips_with_one_name_the_first_wins_and_a_duplicate_bone_stops_the_set_up()
    {
        var first = EffectsScene.Clip("idle", 0, 3, frameCount: 4, length: 1f);
        var second = EffectsScene.Clip("idle", 1, 3, frameCount: 4, length: 2f);
        var anim = _scene.Model(EffectsScene.Data(s_bones, first, second));
        Assert.Same(first, anim.GetClip("idle"));

        // The repeated bone name does not throw: set-up stops with the clip map empty and a log
        // message that names the object, which is why this model has its own name.
        var broken = _scene.Model(EffectsScene.Data(["Root", "Root"], first), "Broken");

        Assert.Empty(broken.clipMap);
        Assert.Contains(_scene.Logged.Messages, m => m.Contains("GpuAnimation", StringComparison.Ordinal) && m.Contains("Broken", StringComparison.Ordinal));
    }

    [Fact]
    public void The_frame_step_follows_the_frame_clock()
    {
        var anim = TailClipModel();
        anim.Play("attack", loop: true);

        // Nothing here calls Advance; the runtime's frame loop has to move the clip.
        for (int i = 0; i < 10; i++)
        {
            _scene.Runtime.RunFrame();
        }

        // Ten frames of 1/30 s, float rounding allowed.
        Assert.InRange(anim.frame, 9, 10);
    }
}
