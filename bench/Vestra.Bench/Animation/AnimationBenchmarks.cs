/*
 * Times one headless frame in which many animators share one two-state controller. Setup starts
 * the runtime first, because the nodes are created in its scene, then builds both clips with Clip,
 * ties the states to a bool parameter and gives each node a Receiver and an Animator. Frame
 * advances that same scene once per call, so animation state carries over from one measured call
 * to the next.
 */
using BenchmarkDotNet.Attributes;
using Vestra.Bench.Engine;
using Vestra.Engine.Animation;
using Vestra.Engine.Scene;

namespace Vestra.Bench.Animation;

/// <summary>
/// 1,000 animated nodes sampled every frame, in one headless frame: each node's animator plays a looping
/// clip of a position and a rotation (five curves) with an event, blending idle into a second state and back.
/// Allocated bytes per frame must stay at zero.
/// </summary>
[MemoryDiagnoser]
public class AnimationBenchmarks : HeadlessFrameBenchmark
{
    [Params(1_000)]
    public int Nodes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        StartRuntime(targetFrameRate: 60);
        var idle = Clip("idle", 2f);
        var sway = Clip("sway", 1f);
        var controller = new AnimatorController("bench");
        controller.AddParameter("go", AnimatorControllerParameterType.Bool);
        var a = controller.AddState("Idle", idle);
        var b = controller.AddState("Sway", sway);
        controller.AddTransition(new AnimatorStateTransition(a, b, new AnimatorCondition(AnimatorConditionMode.If, "go")) { Duration = 0.5f });
        controller.AddTransition(new AnimatorStateTransition(b, a, new AnimatorCondition(AnimatorConditionMode.IfNot, "go")) { Duration = 0.5f });
        for (int i = 0; i < Nodes; i++)
        {
            var node = new SceneObject("node " + i, Runtime.Scene);
            node.AddComponent<Receiver>();
            var animator = node.AddComponent<Animator>();
            animator.RuntimeAnimatorController = controller;
            // Even nodes meet the If condition and leave Idle for Sway; odd nodes keep "go" false
            // and stay in Idle, so both clips are in play.
            animator.SetBool("go", i % 2 == 0);
        }

        // Plays 240 frames, 4 s at the 60 a second target, so that start-up and the 0.5
        // transitions fall outside the measurement.
        RunFrames(240);
    }

    [Benchmark]
    public void Frame() => Runtime.RunFrame();

    private static AnimationClip Clip(string name, float length)
    {
        var clip = new AnimationClip(name) { WrapMode = WrapMode.Loop, Length = length };
        clip.SetCurve(string.Empty, "LocalPosition.y", AnimationCurve.FromLinearPoints([(0f, 0f), (length / 2f, 1f), (length, 0f)]));
        clip.SetCurve(string.Empty, "LocalRotation.y", AnimationCurve.FromLinearPoints([(0f, 0f), (length / 2f, 0.38f), (length, 0f)]));
        // Pairs with the y curve above as a near-unit quaternion: at mid-clip 0.38² + 0.92² is
        // about 0.99, a turn of roughly 45 degrees about y.
        clip.SetCurve(string.Empty, "LocalRotation.w", AnimationCurve.FromLinearPoints([(0f, 1f), (length / 2f, 0.92f), (length, 1f)]));
        clip.SetCurve(string.Empty, "LocalScale.x", AnimationCurve.Constant(0f, length, 1f));
        clip.SetCurve(string.Empty, "LocalScale.z", AnimationCurve.Constant(0f, length, 1f));
        clip.AddEvent(new AnimationEvent("Beat", length / 2f));
        return clip;
    }

    public sealed class Receiver : Component
    {
        public int Beats { get; private set; }

        public void Beat() => Beats++;
    }
}
