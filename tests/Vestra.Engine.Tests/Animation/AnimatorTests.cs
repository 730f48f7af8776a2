/*
 * Tests the state-machine Animator on a small controller, stepping the engine 0.1 s per frame so
 * that times can be counted in frames. Every test builds a fresh Rig, changes the animator through
 * triggers, parameters, Play or CrossFade, and runs frames if the change has to take effect.
 * Results are read from the state name, the hero's height and the events its receiver got.
 */
using System.Numerics;
using Vestra.Engine.Animation;
using Vestra.Engine.Scene;

namespace Vestra.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Idle holds y at 0 and Wave holds it at 1, so the hero's height tells which state is shown,
    /// or how far a blend has gone.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public Rig()
        {
            Engine = new TestEngine(targetFrameRate: 10);
            Idle = new AnimationClip("idle") { WrapMode = WrapMode.Loop };
            Idle.SetCurve(string.Empty, "LocalPosition.y", AnimationCurve.Constant(0f, 1f, 0f));
            Wave = new AnimationClip("wave");
            Wave.SetCurve(string.Empty, "LocalPosition.y", AnimationCurve.Constant(0f, 0.5f, 1f));
            Wave.AddEvent(new AnimationEvent("Hit", 0.2f, "wave:0.20"));
            Controller = new AnimatorController("hero");
            Controller.AddParameter("wave", AnimatorControllerParameterType.Trigger);
            Controller.AddParameter("mood", AnimatorControllerParameterType.Float, 0.5f);
            var idle = Controller.AddState("Idle", Idle);
            var wave = Controller.AddState("Wave", Wave);
            Controller.AddState("AlsoIdle", Idle);
            // A duration of 0 switches at once, so no blended height appears between the two
            // states.
            Controller.AddTransition(new AnimatorStateTransition(idle, wave, new AnimatorCondition(AnimatorConditionMode.If, "wave")) { Duration = 0f });
            // The exit time is a fraction of the clip: 1 means the end of Wave, 0.5 s in. No
            // condition is needed to go back.
            Controller.AddTransition(new AnimatorStateTransition(wave, idle) { HasExitTime = true, ExitTime = 1f, Duration = 0f });
            Hero = Engine.Object("hero");
            Receiver = Hero.AddComponent<EventReceiver>();
            Animator = Hero.AddComponent<Animator>();
            Animator.RuntimeAnimatorController = Controller;
        }

        public TestEngine Engine { get; }

        public AnimationClip Idle { get; }

        public AnimationClip Wave { get; }

        public AnimatorController Controller { get; }

        public SceneObject Hero { get; }

        public EventReceiver Receiver { get; }

        public Animator Animator { get; }

        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void A_trigger_takes_its_transition_once_the_clips_events_reach_the_objects_components_and_exit_time_leads_back()
    {
        using var rig = new Rig();
        rig.Engine.Frames(2);
        Assert.Equal("Idle", rig.Animator.CurrentStateName);

        rig.Animator.SetTrigger("wave");
        rig.Engine.Frames(1);
        Assert.Equal("Wave", rig.Animator.CurrentStateName);
        Assert.False(rig.Animator.GetBool("wave")); // the trigger was used up
        Assert.Equal(1f, rig.Hero.LocalPosition.Y);

        // Two more 0.1 s frames carry Wave past its event at 0.2 s but not to its end at 0.5 s.
        rig.Engine.Frames(2);
        Assert.Equal(["Hit:wave:0.20"], rig.Receiver.Got);

        rig.Engine.Frames(4);
        Assert.Equal("Idle", rig.Animator.CurrentStateName);
        Assert.Equal(0f, rig.Hero.LocalPosition.Y);
        // Still a single entry: neither the rest of Wave nor the return to Idle fires the event
        // again.
        Assert.Equal(["Hit:wave:0.20"], rig.Receiver.Got);
    }

    [Fact]
    public void A_transition_with_a_duration_blends_the_two_states()
    {
        using var rig = new Rig();
        rig.Animator.CrossFade("Wave", 0.4f);

        rig.Engine.Frames(1);

        Assert.True(rig.Animator.IsInTransition);
        // One 0.1 s frame of a 0.4 s fade gives Wave a weight of 0.25, so y = 0.75 * 0 + 0.25 * 1.
        Assert.Equal(0.25f, rig.Hero.LocalPosition.Y, 4);
        // Four frames make up the full 0.4 s. Wave is then still short of its 0.5 s end, so its
        // exit transition has not yet led back to Idle.
        rig.Engine.Frames(3);
        Assert.False(rig.Animator.IsInTransition);
        Assert.Equal("Wave", rig.Animator.CurrentStateName);
    }

    [Fact]
    public void Rebind_starts_over_in_the_default_state_and_keeps_the_parameters()
    {
        using var rig = new Rig();
        rig.Animator.SetFloat("mood", 2f);
        rig.Animator.Play("Wave", 0.5f);
        rig.Engine.Frames(1);

        rig.Animator.Rebind();

        // The mood stays at the 2 set above and does not fall back to its default of 0.5.
        Assert.Equal(("Idle", 0f, 2f), (rig.Animator.CurrentStateName, rig.Animator.CurrentStateTime, rig.Animator.GetFloat("mood")));
    }

    [Fact]
    public void The_controllers_clips_are_listed_once_each_in_state_order()
    {
        using var rig = new Rig();

        // Three states share two clips: AlsoIdle uses the Idle clip again and adds no entry.
        Assert.Equal([rig.Idle, rig.Wave], rig.Controller.AnimationClips);
    }

    [Fact]
    public void Unknown_states_and_parameters_are_errors_that_name_them()
    {
        using var rig = new Rig();

        Assert.Contains("'Run'", Assert.Throws<ArgumentException>(() => rig.Animator.Play("Run")).Message, StringComparison.Ordinal);
        Assert.Contains("'speed'", Assert.Throws<ArgumentException>(() => rig.Animator.SetFloat("speed", 1f)).Message, StringComparison.Ordinal);
        // Assert.Throws wants exactly ArgumentException, so an ArgumentNullException about the
        // null source state would not pass; the error must come from the undeclared parameter.
        Assert.Throws<ArgumentException>(() => rig.Controller.AddTransition(new AnimatorStateTransition(null, rig.Controller.States[0], new AnimatorCondition(AnimatorConditionMode.If, "nope"))));
    }
}
