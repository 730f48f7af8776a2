/*
 * Registers the event listener component with Lua: both methods check their receiver through
 * GeneratedSupport.Self, so a nil listener gives a "bad argument #1" error naming the member.
 */
using Vestra.Host.Effects;
using Vestra.Host.Script.Generated;
using Vestra.Lua;

namespace Vestra.Host.Script.App;

/// <summary>"AnimationEventListener": AddEventListener, EventCallBack and the write-only uEvetListener (a Lua function taking the event's text).</summary>
internal static class AnimationEventListenerBinding
{
    /// <summary>
    /// Reading uEvetListener throws instead of returning nil, so a script cannot mistake it for an
    /// unset listener. Writing assigns the delegate outright, so a second function replaces the
    /// first.
    /// </summary>
    public static void Register(nint L) =>
        LuaSvr.FromState(L).RegisterType<AnimationEventListener>("AnimationEventListener", t => t
            .Method("AddEventListener", (AnimationEventListener l, string sAnimName, float[] aFrameList) => GeneratedSupport.Self(l, "AnimationEventListener.AddEventListener", "AnimationEventListener").AddEventListener(sAnimName, aFrameList))
            .Method("EventCallBack", (AnimationEventListener l, string sAnimNameAndFrame) => GeneratedSupport.Self(l, "AnimationEventListener.EventCallBack", "AnimationEventListener").EventCallBack(sAnimNameAndFrame))
            .Property<Action<string>?>("uEvetListener", _ => throw new InvalidOperationException("AnimationEventListener.uEvetListener can only be assigned"), (l, f) => l.uEvetListener = f));
}
