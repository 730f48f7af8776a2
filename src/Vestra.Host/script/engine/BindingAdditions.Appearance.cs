/*
 * Extends the Lua registrations of materials, clips, legacy animations and animator controllers.
 * The overload is picked by the builder's type argument, and each adds its entries to the builder
 * it is given. Methods check their receiver with GeneratedSupport.Self before touching it, and the
 * controller methods assemble a whole transition from plain arguments, so scripts need not build
 * conditions themselves.
 */
using Vestra.Engine.Animation;
using Vestra.Engine.Rendering;
using Vestra.Host.Script.Generated;
using Vestra.Lua;

namespace Vestra.Host.Script.Engine;

/// <summary>The animation and material additions: shapes scripts build with one call, and the names they already use.</summary>
public static partial class BindingAdditions
{
    /// <summary>
    /// The builder asks whether the object is alive, so the destroyed flag is inverted.
    /// </summary>
    public static void Add(LuaTypeBuilder<Material> t)
    {
        ArgumentNullException.ThrowIfNull(t);
        t.AliveWhen(m => !m.IsDestroyed);
    }

    /// <summary>
    /// The index goes to Events unshifted, so scripts count from 0 to EventCount - 1, not from 1 as
    /// in Lua tables. A nil parameter is stored as an empty string.
    /// </summary>
    public static void Add(LuaTypeBuilder<AnimationClip> t)
    {
        ArgumentNullException.ThrowIfNull(t);
        t.Property("EventCount", c => c.Events.Count)
            .Method("GetEvent", (AnimationClip c, int index) => GeneratedSupport.Self(c, "AnimationClip.GetEvent", "AnimationClip").Events[index])
            .Method("AddEvent", (AnimationClip c, string functionName, float time, string? parameter) => GeneratedSupport.Self(c, "AnimationClip.AddEvent", "AnimationClip").AddEvent(new AnimationEvent(functionName, time, parameter ?? string.Empty)));
    }

    /// <summary>
    /// The indexer and GetState read the same state by name; only GetState checks for a nil
    /// receiver. No setter is given, so states cannot be assigned by name here.
    /// </summary>
    public static void Add(LuaTypeBuilder<LegacyAnimation> t)
    {
        ArgumentNullException.ThrowIfNull(t);
        t.Indexer((LegacyAnimation a, string name) => a[name])
            .Method("GetState", (LegacyAnimation a, string name) => GeneratedSupport.Self(a, "LegacyAnimation.GetState", "LegacyAnimation")[name]);
    }

    /// <summary>
    /// Controllers are built from clips the script loaded: AddTriggerTransition(from or nil for any
    /// state, to, trigger, seconds) and AddExitTransition(from, to, exitTime in clip lengths, seconds).
    /// </summary>
    public static void Add(LuaTypeBuilder<AnimatorController> t)
    {
        // The constants are cast to int so that Lua sees plain numbers. A trigger transition
        // carries one If condition on its trigger and does not set an exit time; an exit
        // transition has no condition and sets HasExitTime, without which its ExitTime would not
        // count. An exitTime of 0.5 on a two-second clip means one second in.
        ArgumentNullException.ThrowIfNull(t);
        t.Constant("Float", (int)AnimatorControllerParameterType.Float)
            .Constant("Int", (int)AnimatorControllerParameterType.Int)
            .Constant("Bool", (int)AnimatorControllerParameterType.Bool)
            .Constant("Trigger", (int)AnimatorControllerParameterType.Trigger)
            .Method("AddTriggerTransition", (AnimatorController c, AnimatorState? from, AnimatorState to, string trigger, float duration) =>
                GeneratedSupport.Self(c, "AnimatorController.AddTriggerTransition", "AnimatorController").AddTransition(new AnimatorStateTransition(from, to, new AnimatorCondition(AnimatorConditionMode.If, trigger)) { Duration = duration }))
            .Method("AddExitTransition", (AnimatorController c, AnimatorState from, AnimatorState to, float exitTime, float duration) =>
                GeneratedSupport.Self(c, "AnimatorController.AddExitTransition", "AnimatorController").AddTransition(new AnimatorStateTransition(from, to) { HasExitTime = true, ExitTime = exitTime, Duration = duration }));
    }
}
