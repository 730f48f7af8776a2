/*
 * Lets scripts check and stop a running frame task, and build the objects that a Lua frame task
 * yields to choose how long it waits.
 */
using Vestra.Engine.Tasks;
using Vestra.Lua;

namespace Vestra.Host.Script.Engine;

/// <summary>Frame task handles and the wait objects a Lua frame task can yield.</summary>
internal static class FrameTaskBindings
{
    public static void RegisterHandle(nint L) =>
        LuaSvr.FromState(L).RegisterType<FrameTaskHandle>("FrameTaskHandle", t => t
            .Property("IsFinished", h => h.IsFinished)
            .Method("Stop", (FrameTaskHandle h) => h.Stop()));

    /// <summary><c>coroutine.yield(FrameWait.EndOfFrame)</c>, <c>coroutine.yield(WaitSeconds(0.5))</c>; nil waits a frame.</summary>
    public static void RegisterFrameWait(nint L)
    {
        var svr = LuaSvr.FromState(L);
        // Has no members or constructor here; scripts obtain the shared wait through
        // FrameWait.EndOfFrame.
        svr.RegisterType<WaitForEndOfFrame>("WaitForEndOfFrame", _ => { });
        svr.RegisterType<WaitSeconds>("WaitSeconds", t => t
            .Constructor((float seconds) => new WaitSeconds(seconds))
            .Property("Seconds", w => w.Seconds));
        // The getter runs on access, so registration itself does not read EndOfFrame.
        svr.RegisterType<FrameWaitTable>("FrameWait", t => t
            .StaticProperty("EndOfFrame", () => FrameWait.EndOfFrame));
    }

    private sealed class FrameWaitTable;
}
