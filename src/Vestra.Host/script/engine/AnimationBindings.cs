/*
 * Makes the engine's animation types usable from Lua, one registration method per type, each
 * taking the Lua state and keeping nothing between calls. AppearanceBindings.Register calls them
 * in its fixed order. The lambdas forward to the engine object, and a property given only a getter
 * is read-only to scripts. Two chains meet here: clips are added to a LegacyAnimation and played
 * by name, or put into the states of an AnimatorController, which is then assigned to an Animator.
 */
using Vestra.Engine.Animation;
using Vestra.Lua;

namespace Vestra.Host.Script.Engine;

/// <summary>
/// "AnimationClip", "AnimationEvent", "AnimationState", "LegacyAnimation", "AnimatorState",
/// "AnimatorController" and "Animator": what scripts use to play clips, switch states and read or add events. Members keep their C# names.
/// </summary>
internal static class AnimationBindings
{
    /// <summary>
    /// AddEvent takes loose values and builds the AnimationEvent itself, turning a nil parameter
    /// into an empty string so that the event gets a string either way. GetEvent passes its index
    /// on unshifted, so it counts from 0, unlike a Lua array: with EventCount 3 the indexes are 0
    /// to 2. IsLooping has a getter only, while WrapMode can be set.
    /// </summary>
    public static void RegisterAnimationClip(nint L) =>
        LuaSvr.FromState(L).RegisterType<AnimationClip>("AnimationClip", t => t
            .Constructor((string name) => new AnimationClip(name))
            .Property("Length", c => c.Length, (c, v) => c.Length = v)
            .Property("WrapMode", c => c.WrapMode, (c, v) => c.WrapMode = v)
            .Property("IsLooping", c => c.IsLooping)
            .Property("EventCount", c => c.Events.Count)
            .Method("GetEvent", (AnimationClip c, int index) => c.Events[index])
            .Method("AddEvent", (AnimationClip c, string functionName, float time, string? parameter) => c.AddEvent(new AnimationEvent(functionName, time, parameter ?? string.Empty)))
            .Method("ClearEvents", (AnimationClip c) => c.ClearEvents()));

    /// <summary>
    /// Events have neither a constructor nor setters here: scripts create them through
    /// AnimationClip's AddEvent and read them back through GetEvent. Changing one means calling
    /// ClearEvents and adding the wanted events again.
    /// </summary>
    public static void RegisterAnimationEvent(nint L) =>
        LuaSvr.FromState(L).RegisterType<AnimationEvent>("AnimationEvent", t => t
            .Property("FunctionName", e => e.FunctionName)
            .Property("Time", e => e.Time)
            .Property("StringParameter", e => e.StringParameter));

    /// <summary>
    /// No constructor is registered, since a state belongs to an animation: scripts look one up by
    /// name through LegacyAnimation's indexer or GetState. Writes to Speed, Time, Weight and the
    /// other settable properties go straight to that state object, whereas Name, Clip and Length
    /// can only be read.
    /// </summary>
    public static void RegisterAnimationState(nint L) =>
        LuaSvr.FromState(L).RegisterType<AnimationState>("AnimationState", t => t
            .Property("Name", s => s.Name)
            .Property("Clip", s => s.Clip)
            .Property("Speed", s => s.Speed, (s, v) => s.Speed = v)
            .Property("Time", s => s.Time, (s, v) => s.Time = v)
            .Property("NormalizedTime", s => s.NormalizedTime, (s, v) => s.NormalizedTime = v)
            .Property("Length", s => s.Length)
            .Property("WrapMode", s => s.WrapMode, (s, v) => s.WrapMode = v)
            .Property("Weight", s => s.Weight, (s, v) => s.Weight = v)
            .Property("Enabled", s => s.Enabled, (s, v) => s.Enabled = v));

    /// <summary>
    /// The indexer has no setter, so clips are added with AddClip and not by assigning to a name.
    /// GetState does the same lookup as a method call, which cannot be confused with a member when
    /// a state is called "Stop" or "Play". IsPlaying asks about the component, IsPlayingState about
    /// one named state. Leaving out the name or the fade length selects a different engine
    /// overload, so the engine supplies the missing choice.
    /// </summary>
    public static void RegisterLegacyAnimation(nint L) =>
        LuaSvr.FromState(L).RegisterType<LegacyAnimation>("LegacyAnimation", t => t
            .Property("Clip", a => a.Clip, (a, v) => a.Clip = v)
            .Property("PlayAutomatically", a => a.PlayAutomatically, (a, v) => a.PlayAutomatically = v)
            .Property("IsPlaying", a => a.IsPlaying)
            .Indexer((LegacyAnimation a, string name) => a[name])
            .Method("GetState", (LegacyAnimation a, string name) => a[name])
            .Method("GetClipCount", (LegacyAnimation a) => a.GetClipCount())
            .Method("AddClip", (LegacyAnimation a, AnimationClip clip, string name) => a.AddClip(clip, name))
            .Method("RemoveClip", (LegacyAnimation a, string name) => a.RemoveClip(name))
            .Method("IsPlayingState", (LegacyAnimation a, string name) => a.IsPlayingState(name))
            .Method("Play", (LegacyAnimation a) => a.Play())
            .Method("Play", (LegacyAnimation a, string name) => a.Play(name))
            .Method("CrossFade", (LegacyAnimation a, string name) => a.CrossFade(name))
            .Method("CrossFade", (LegacyAnimation a, string name, float fadeLength) => a.CrossFade(name, fadeLength))
            .Method("Stop", (LegacyAnimation a) => a.Stop())
            .Method("Stop", (LegacyAnimation a, string name) => a.Stop(name))
            .Method("Rebind", (LegacyAnimation a) => a.Rebind()));

    /// <summary>
    /// States are made by AnimatorController's AddState, hence no constructor. AddState accepts a
    /// nil clip, and the settable Clip lets a script fill it in later. Name is read-only; FindState
    /// looks states up by it.
    /// </summary>
    public static void RegisterAnimatorState(nint L) =>
        LuaSvr.FromState(L).RegisterType<AnimatorState>("AnimatorState", t => t
            .Property("Name", s => s.Name)
            .Property("Clip", s => s.Clip, (s, v) => s.Clip = v)
            .Property("Speed", s => s.Speed, (s, v) => s.Speed = v));

    /// <summary>
    /// Scripts build controllers from clips they loaded: AddParameter(name, type), AddState(name, clip), and
    /// two kinds of transition, AddTriggerTransition(from or nil for any state, to, trigger, seconds) and
    /// AddExitTransition(from, to, exitTime in clip lengths, seconds).
    /// </summary>
    public static void RegisterAnimatorController(nint L) =>
        LuaSvr.FromState(L).RegisterType<AnimatorController>("AnimatorController", t => t
            .Constant("Float", (int)AnimatorControllerParameterType.Float)
            .Constant("Int", (int)AnimatorControllerParameterType.Int)
            .Constant("Bool", (int)AnimatorControllerParameterType.Bool)
            .Constant("Trigger", (int)AnimatorControllerParameterType.Trigger)
            .Constructor((string name) => new AnimatorController(name))
            .Property("Name", c => c.Name)
            .Property("AnimationClips", c => c.AnimationClips)
            .Property("DefaultState", c => c.DefaultState, (c, v) => c.DefaultState = v)
            .Method("FindState", (AnimatorController c, string name) => c.FindState(name))
            .Method("AddParameter", (AnimatorController c, string name, AnimatorControllerParameterType type) => c.AddParameter(name, type))
            .Method("AddParameter", (AnimatorController c, string name, AnimatorControllerParameterType type, float defaultValue) => c.AddParameter(name, type, defaultValue))
            .Method("AddState", (AnimatorController c, string name, AnimationClip? clip) => c.AddState(name, clip))
            .Method("AddTriggerTransition", (AnimatorController c, AnimatorState? from, AnimatorState to, string trigger, float duration) =>
                c.AddTransition(new AnimatorStateTransition(from, to, new AnimatorCondition(AnimatorConditionMode.If, trigger)) { Duration = duration }))
            .Method("AddExitTransition", (AnimatorController c, AnimatorState from, AnimatorState to, float exitTime, float duration) =>
                c.AddTransition(new AnimatorStateTransition(from, to) { HasExitTime = true, ExitTime = exitTime, Duration = duration })));

    /// <summary>
    /// The current state, its time and the transition are read-only; scripts move the animator with
    /// Play, CrossFade or parameters. Parameters are addressed by name, and the names must match
    /// those in the assigned controller: after AddTriggerTransition(idle, run, "go", 0.2),
    /// SetTrigger("go") meets that transition's condition, and the change to run is given a
    /// duration of 0.2. Assign RuntimeAnimatorController before using state or parameter names, as
    /// they are defined there.
    /// </summary>
    public static void RegisterAnimator(nint L) =>
        LuaSvr.FromState(L).RegisterType<Animator>("Animator", t => t
            .Property("RuntimeAnimatorController", a => a.RuntimeAnimatorController, (a, v) => a.RuntimeAnimatorController = v)
            .Property("Speed", a => a.Speed, (a, v) => a.Speed = v)
            .Property("CurrentStateName", a => a.CurrentStateName)
            .Property("CurrentNormalizedTime", a => a.CurrentNormalizedTime)
            .Property("IsInTransition", a => a.IsInTransition)
            .Property("NextStateName", a => a.NextStateName)
            .Method("IsInState", (Animator a, string name) => a.IsInState(name))
            .Method("SetFloat", (Animator a, string name, float v) => a.SetFloat(name, v))
            .Method("SetInteger", (Animator a, string name, int v) => a.SetInteger(name, v))
            .Method("SetBool", (Animator a, string name, bool v) => a.SetBool(name, v))
            .Method("SetTrigger", (Animator a, string name) => a.SetTrigger(name))
            .Method("ResetTrigger", (Animator a, string name) => a.ResetTrigger(name))
            .Method("GetFloat", (Animator a, string name) => a.GetFloat(name))
            .Method("GetInteger", (Animator a, string name) => a.GetInteger(name))
            .Method("GetBool", (Animator a, string name) => a.GetBool(name))
            .Method("Play", (Animator a, string state) => a.Play(state))
            .Method("Play", (Animator a, string state, float normalizedTime) => a.Play(state, normalizedTime))
            .Method("CrossFade", (Animator a, string state, float duration) => a.CrossFade(state, duration))
            .Method("Rebind", (Animator a) => a.Rebind()));
}
