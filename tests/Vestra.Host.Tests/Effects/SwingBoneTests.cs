/*
 * Checks a bone component that makes a chain of nodes trail behind its animated parent and swing
 * back. Most tests build a Rig, run one frame in which the bone records its starting position and
 * rotation, then move or turn the hip, run further frames and compare the tail with the pose the
 * animation alone would give. The frame rate fixes the step length, and the step times a drag
 * value gives the blend factor, so expected angles depend on the rate chosen for the scene.
 */
using System.Numerics;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Scene;
using Vestra.Host.Effects;

namespace Vestra.Host.Tests.Effects;

public sealed class SwingBoneTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the long-frame test swaps in a scene with another frame rate; Dispose
    /// then releases whichever scene is current.
    /// </summary>
    private EffectsScene _scene = new(frameRate: 30);

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// A hip turned by <see cref="Yaw"/> degrees with a three-node tail behind it; before every frame's
    /// after-animation step the "animation" puts the hip at its yaw and the tail back at its rest pose.
    /// </summary>
    private sealed class Rig
    {
        public Rig(EffectsScene scene, Vector3? hipPosition = null, Vector3? tailOffset = null)
        {
            Hip = new SceneObject("Hip", scene.Runtime.Scene) { LocalPosition = hipPosition ?? new Vector3(0f, 1f, 0f) };
            // The array is filled in steps because each node needs the previous one as its parent;
            // the null entries are replaced before anything reads them.
            Tail = [EffectsScene.Child(Hip, "Tail0"), null!, null!];
            Tail[1] = EffectsScene.Child(Tail[0], "Tail1");
            Tail[2] = EffectsScene.Child(Tail[1], "Tail2");
            Tail[0].LocalPosition = tailOffset ?? new Vector3(0f, 0f, 0.3f);
            Tail[1].LocalPosition = new Vector3(0f, 0f, 0.3f);
            Tail[2].LocalPosition = new Vector3(0f, 0f, 0.3f);
            // Yaw is read when the hook runs, so a test can change it between frames. Without the
            // reset of the tail, the bone's output of one frame would be the animated input of the
            // next and the lag would build up.
            Hip.AddComponent(new FrameHook(() =>
            {
                Hip.LocalEulerAngles = new Vector3(0f, Yaw, 0f);
                foreach (var node in Tail)
                {
                    node.LocalRotation = Quaternion.Identity;
                }
            }));
            // Only the top node gets a bone here; the nodes below receive theirs from it as frames
            // run.
            Top = Tail[0].AddComponent<SwingBone>();
        }

        public SceneObject Hip { get; }

        public SceneObject[] Tail { get; }

        public SwingBone Top { get; }

        /// <summary>
        /// Starts away from 0 because a kept rotation equal to the identity gets no lag, which
        /// would hide the effect in the other tests.
        /// </summary>
        public float Yaw { get; set; } = 10f;

        /// <summary>The tail's rotation as the animation alone poses it.</summary>
        public Quaternion Animated => Hip.Rotation;
    }

    private sealed class FrameHook(Action action) : Component
    {
        protected override void OnFrame() => action();
    }

    /// <summary>
    /// The angle in degrees between two rotations. Abs treats q and -q as the same rotation, and
    /// the clamp keeps a dot product that rounds to just above 1 from turning Acos into NaN. Two
    /// yaws 30 degrees apart have a dot of cos 15 = 0.966, which gives 30 back.
    /// </summary>
    private static float Angle(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f)) * 180f / MathF.PI;

    [Fact]
    public void The_first_run_spreads_non_root_swing_bones_over_every_node_below_level_by_level()
    {
        var top = new SceneObject("Top", _scene.Runtime.Scene);
        var children = new[] { EffectsScene.Child(top, "A"), EffectsScene.Child(top, "B"), EffectsScene.Child(top, "C") };
        var grandchild = EffectsScene.Child(children[1], "B1");
        var bone = top.AddComponent(new SwingBone { drag = 3f, angelDrag = 4f });

        // One frame reaches the direct children, in child order; B1 lies a level deeper and gets
        // its bone in the second frame.
        _scene.Runtime.RunFrame();

        Assert.Equal(children.Select(c => c.GetComponent<SwingBone>()), ((SwingBone)bone).m_Bones);
        Assert.All(children, c => Assert.False(c.GetComponent<SwingBone>()!.IsRoot));
        Assert.Equal(3f, children[0].GetComponent<SwingBone>()!.drag);
        Assert.Null(grandchild.GetComponent<SwingBone>());

        _scene.Runtime.RunFrame();

        Assert.False(grandchild.GetComponent<SwingBone>()!.IsRoot);
        Assert.True(((SwingBone)bone).IsRoot);
    }

    [Fact]
    public void The_first_update_changes_no_rotation_and_a_turn_then_lags_and_swings_back_once_the_turn_stops()
    {
        var rig = new Rig(_scene);
        _scene.Runtime.RunFrame();
        Assert.True(Angle(rig.Animated, rig.Tail[0].Rotation) < 1e-3f);

        rig.Yaw = 40f;
        _scene.Runtime.RunFrame();
        float lag = Angle(rig.Animated, rig.Tail[0].Rotation);
        Assert.True(lag > 5f, "the tail should trail the turn, was " + lag + " degrees off");

        // 90 frames at 30 per second are three seconds of standing still, enough for the tail to
        // settle within half a degree.
        for (int i = 0; i < 90; i++)
        {
            _scene.Runtime.RunFrame();
        }

        Assert.True(Angle(rig.Animated, rig.Tail[0].Rotation) < 0.5f);
        Assert.True(Angle(rig.Animated, rig.Tail[2].Rotation) < 0.5f);
    }

    [Theory]
    [InlineData(float.NaN, 15f)]
    [InlineData(7f, float.NaN)]
    public void A_drag_that_is_not_a_number_gives_no_lag_and_leaves_every_rotation_a_number(float drag, float angelDrag)
    {
        var rig = new Rig(_scene);
        rig.Top.drag = drag;
        rig.Top.angelDrag = angelDrag;
        _scene.Runtime.RunFrame();

        for (int i = 0; i < 5; i++)
        {
            rig.Yaw += 30f;
            _scene.Runtime.RunFrame();
        }

        foreach (var node in rig.Tail)
        {
            var q = node.Rotation;
            // Adding the components tests all four at once, as a NaN in any of them makes the sum
            // NaN.
            Assert.False(float.IsNaN(q.X + q.Y + q.Z + q.W), node.Name + " got a rotation that is not a number");
        }
    }

    [Fact]
    public void A_chain_whose_kept_rotation_is_the_identity_gets_no_lag()
    {
        var rig = new Rig(_scene) { Yaw = 0f };
        _scene.Runtime.RunFrame();

        // The hook resets rotations but not positions, so this shift stays and would swing the
        // tail if the kept rotation were not the identity.
        rig.Hip.LocalPosition += new Vector3(0.5f, 0f, 0f);
        _scene.Runtime.RunFrame();

        Assert.Equal(Quaternion.Identity, rig.Tail[0].Rotation);
        Assert.Equal(Quaternion.Identity, rig.Top.m_LastRot);
    }

    [Fact]
    public void A_node_that_turns_in_place_gets_only_the_angular_lag()
    {
        // The tail's top sits at the hip's own position, so a turn of the hip does not move it.
        var rig = new Rig(_scene, tailOffset: Vector3.Zero);
        _scene.Runtime.RunFrame();
        var before = rig.Tail[0].Rotation;

        rig.Yaw = 40f;
        _scene.Runtime.RunFrame();

        // The default angelDrag of 15 times a step of 1/30 s gives a factor of 0.5, so the turn
        // from 10 to 40 degrees should stand at about 25.
        var expected = Rotations.Nlerp(before, rig.Animated, 15f / 30f);
        Assert.True(Angle(expected, rig.Tail[0].Rotation) < 1e-3f);
        Assert.True(Angle(expected, rig.Top.m_LastRot) < 1e-3f);
    }

    [Fact]
    public void A_node_at_the_world_origin_counts_as_not_recorded_and_gets_no_swing()
    {
        var rig = new Rig(_scene, hipPosition: Vector3.Zero, tailOffset: Vector3.Zero);
        _scene.Runtime.RunFrame();
        var before = rig.Tail[0].Rotation;
        // A recorded position of zero is read as no position yet, so the move of 0.5 in the next
        // frame has nothing to be measured against and only the angular blend remains.
        Assert.Equal(Vector3.Zero, rig.Top.m_LastPos);

        rig.Hip.LocalPosition = new Vector3(0.5f, 0f, 0f);
        rig.Yaw = 40f;
        _scene.Runtime.RunFrame();

        var expected = Rotations.Nlerp(before, rig.Animated, 15f / 30f);
        Assert.True(Angle(expected, rig.Tail[0].Rotation) < 1e-3f);
    }

    [Fact]
    public void Long_frames_pull_the_swing_back_completely_while_the_kept_rotation_keeps_the_swing()
    {
        _scene.Dispose();
        // At 5 frames per second a step lasts 0.2 s, so the defaults give 7 x 0.2 = 1.4 and 15 x
        // 0.2 = 3. Both exceed 1, which means a full return to the animated pose.
        _scene = new EffectsScene(frameRate: 5);
        var rig = new Rig(_scene);
        _scene.Runtime.RunFrame();

        rig.Yaw = 40f;
        _scene.Runtime.RunFrame();

        Assert.True(Angle(rig.Animated, rig.Tail[0].Rotation) < 1e-3f);
        // The kept rotation still holds the swing that the shown rotation has already lost, so the
        // two must differ.
        Assert.True(Angle(rig.Top.m_LastRot, rig.Tail[0].Rotation) > 0.5f);
    }

    [Theory]
    [InlineData(true, 7f, 15f)]
    [InlineData(false, 2f, 3f)]
    public void The_top_bone_hands_its_values_down_only_when_it_affects_its_children(bool affectChild, float expectedDrag, float expectedAngelDrag)
    {
        var rig = new Rig(_scene);
        rig.Top.affectChild = affectChild;
        var authored = rig.Tail[1].AddComponent(new SwingBone { drag = 2f, angelDrag = 3f });
        var lowest = rig.Tail[2].AddComponent(new SwingBone { drag = 2f, angelDrag = 3f });

        // The chain is set up one level per frame and Tail[2] lies two levels below the top, hence
        // two frames. The top's defaults are 7 and 15; the lower bones keep their 2 and 3 when
        // affectChild is off.
        _scene.Runtime.RunFrame();
        _scene.Runtime.RunFrame();

        Assert.Equal((expectedDrag, expectedAngelDrag), (((SwingBone)authored).drag, ((SwingBone)authored).angelDrag));
        Assert.Equal((expectedDrag, expectedAngelDrag), (((SwingBone)lowest).drag, ((SwingBone)lowest).angelDrag));
        Assert.False(((SwingBone)authored).IsRoot);
    }
}
