/*
 * Gives Lua the members shared by components and a bare entry for Camera. Ordinary members are
 * typed lambdas, but GetComponent and StartFrameTask are raw because they read the call's
 * arguments themselves. Component look-up is delegated to SceneObjectBinding.FindComponent, using
 * the scene object that owns the receiver.
 */
using System.Collections;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;
using Vestra.Engine.Tasks;
using Vestra.Lua;

namespace Vestra.Host.Script.Engine;

/// <summary>
/// "Component", the base of every component type. Its StartFrameTask takes a Lua function (run as a
/// frame task through <see cref="VestraExtension.StartFrameTask"/>), a method name, or a routine.
/// </summary>
internal static class ComponentBinding
{
    public static void Register(nint L) =>
        LuaSvr.FromState(L).RegisterType<Component>("Component", t => t
            .AliveWhen(c => c.IsAlive)
            .Property("Name", c => c.Name)
            .Property("SceneObject", c => c.SceneObject)
            .Property("Enabled", c => c.Enabled, (c, v) => c.Enabled = v)
            .Property("IsActiveAndEnabled", c => c.IsActiveAndEnabled)
            .Property("IsAlive", c => c.IsAlive)
            .RawMethod("GetComponent", call => call.Return(SceneObjectBinding.FindComponent(call.Get<Component>(1).SceneObject, call.Svr, call.Get<string>(2))))
            .RawMethod("StartFrameTask", StartFrameTask)
            .Method("StopFrameTask", (Component c, FrameTaskHandle handle) => c.StopFrameTask(handle))
            .Method("StopAllFrameTasks", (Component c) => c.StopAllFrameTasks()));

    /// <summary>
    /// Adds no members; the entry gives Camera the Lua name by which FindComponent can resolve it.
    /// </summary>
    public static void RegisterCamera(nint L) =>
        LuaSvr.FromState(L).RegisterType<Camera>("Camera", _ => { });

    private static int StartFrameTask(LuaCall call)
    {
        var component = call.Get<Component>(1);
        // Index 1 is the receiver, so c:StartFrameTask("Blink") has the string at index 2 and
        // takes the name branch. What is neither function nor string is read as an IEnumerator.
        FrameTaskHandle handle = call.KindOf(2) switch
        {
            LuaValueKind.Function => component.StartFrameTask(new LuaFrameTaskRoutine(call.Get<LuaFunctionRef>(2), ownsFunction: true)),
            LuaValueKind.String => component.StartFrameTask(call.Get<string>(2)),
            _ => component.StartFrameTask(call.Get<IEnumerator>(2)),
        };
        return call.Return(handle);
    }
}
