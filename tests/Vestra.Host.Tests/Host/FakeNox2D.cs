/*
 * Hands the host C-callable managed functions in place of a native library and logs what was
 * called. Install clears the shared static state, sets default answers and registers Resolve,
 * which turns an entry point's name into a function pointer. A test then fills the queues and
 * properties, lets the host run, and reads Calls, RenderEvents or Bridge. Because the state is
 * static, a script has to be written after Install, which would wipe it.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vestra.Engine.Core;
using Vestra.Host;
using Vestra.Host.ModelView;

namespace Vestra.Host.Tests.Host;

/// <summary>
/// A scripted stand-in for the 2D engine's entry points: C-callable functions that answer from queues
/// (the last answer repeats once a queue is empty) and record each call with the frame it came in.
/// </summary>
internal static unsafe class FakeNox2D
{
    public const nint Application = 0x1000;
    public const nint LuaStateHandle = 0x2000;

    /// <summary>
    /// The answers that repeat when a queue runs dry. With Progress holding 10 and 50, successive
    /// calls return 10, 50, 50 and so on; with nothing queued they return what Install put here.
    /// </summary>
    private static int s_lastProgress;
    private static int s_lastWorkerState;
    private static nint s_lastInit;

    public static List<(long Frame, string Call)> Calls { get; } = [];

    public static Queue<int> Progress { get; } = new();

    public static Queue<int> WorkerStates { get; } = new();

    public static Queue<nint> InitResults { get; } = new();

    public static int HideLoadingBg { get; set; }

    public static nint LuaState { get; set; }

    /// <summary>Render events run, with their identifiers.</summary>
    public static List<int> RenderEvents { get; } = [];

    public static int RenderEventFuncCalls { get; private set; }

    /// <summary>How many of the next GetRenderEventFunc calls answer NULL.</summary>
    public static int RenderEventFuncNulls { get; set; }

    /// <summary>Runs inside ApplicationExit, before it returns.</summary>
    public static Action? AtApplicationExit { get; set; }

    /// <summary>The model-view table as the last SetK3DModelViewBridge copied it.</summary>
    public static K3DModelViewNativeBridge Bridge { get; private set; }

    /// <summary>Resets the script and makes the host's entry points come from this table only.</summary>
    public static void Install()
    {
        Calls.Clear();
        Progress.Clear();
        WorkerStates.Clear();
        InitResults.Clear();
        RenderEvents.Clear();
        RenderEventFuncCalls = 0;
        RenderEventFuncNulls = 0;
        AtApplicationExit = null;
        Bridge = default;
        // Defaults for a test that queues nothing: progress 100, worker state 1 and a non-zero
        // application handle, which is logged in decimal as ApplicationInit 4096.
        s_lastProgress = 100;
        s_lastWorkerState = 1;
        s_lastInit = Application;
        HideLoadingBg = 1;
        LuaState = LuaStateHandle;
        Nox2DLibrary.UseResolverOnly(Resolve);
    }

    public static IEnumerable<string> CallsIn(long frame) => Calls.Where(c => c.Frame == frame).Select(c => c.Call);

    /// <summary>
    /// Compares the whole recorded text, so a call logged with an argument needs it in the string:
    /// ApplicationUpdate 4096, not ApplicationUpdate.
    /// </summary>
    public static int CountOf(string call) => Calls.Count(c => c.Call == call);

    /// <summary>
    /// The cast to nint drops the signature, so a caller has to invoke the address with the same
    /// parameters and the Cdecl convention. A name with no arm gives 0 rather than an exception.
    /// </summary>
    public static nint Resolve(string name) => name switch
    {
        "CheckGameHideLoadingBg" => (nint)(delegate* unmanaged[Cdecl]<int>)&CheckGameHideLoadingBg,
        "Nox2DGameClientResetSfd" => (nint)(delegate* unmanaged[Cdecl]<int>)&ResetSfd,
        "SetK3DModelViewBridge" => (nint)(delegate* unmanaged[Cdecl]<nint, void>)&SetK3DModelViewBridge,
        "Nox2DGameClientStart" => (nint)(delegate* unmanaged[Cdecl]<int>)&ClientStart,
        "GetRenderWorkerState" => (nint)(delegate* unmanaged[Cdecl]<int>)&GetRenderWorkerState,
        "ApplicationInit" => (nint)(delegate* unmanaged[Cdecl]<nint>)&ApplicationInit,
        "Nox2DGameClientGetLuaState" => (nint)(delegate* unmanaged[Cdecl]<nint>)&GetLuaState,
        "ApplicationUpdate" => (nint)(delegate* unmanaged[Cdecl]<nint, void>)&ApplicationUpdate,
        "GetRenderEventFunc" => (nint)(delegate* unmanaged[Cdecl]<nint>)&GetRenderEventFunc,
        "ApplicationExit" => (nint)(delegate* unmanaged[Cdecl]<void>)&ApplicationExit,
        "Nox2DGameClientStop" => (nint)(delegate* unmanaged[Cdecl]<void>)&ClientStop,
        _ => 0,
    };

    /// <summary>
    /// Stamps the call with the running engine's frame count, or with 0 when no runtime is current,
    /// so calls made outside a runtime are still recorded.
    /// </summary>
    private static void Record(string call) => Calls.Add((EngineRuntime.CurrentOrNull?.Time.FrameCount ?? 0, call));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CheckGameHideLoadingBg()
    {
        Record("CheckGameHideLoadingBg");
        return HideLoadingBg;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ResetSfd()
    {
        if (Progress.Count > 0)
        {
            s_lastProgress = Progress.Dequeue();
        }

        Record("Nox2DGameClientResetSfd " + s_lastProgress);
        return s_lastProgress;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void SetK3DModelViewBridge(nint table)
    {
        Record("SetK3DModelViewBridge");
        // Copies the struct by value, so Bridge stays readable after the caller frees or reuses
        // the memory behind table, which has to hold a complete struct.
        Bridge = *(K3DModelViewNativeBridge*)table;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ClientStart()
    {
        Record("Nox2DGameClientStart");
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetRenderWorkerState()
    {
        if (WorkerStates.Count > 0)
        {
            s_lastWorkerState = WorkerStates.Dequeue();
        }

        Record("GetRenderWorkerState " + s_lastWorkerState);
        return s_lastWorkerState;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static nint ApplicationInit()
    {
        if (InitResults.Count > 0)
        {
            s_lastInit = InitResults.Dequeue();
        }

        Record("ApplicationInit " + s_lastInit);
        return s_lastInit;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static nint GetLuaState()
    {
        Record("Nox2DGameClientGetLuaState");
        return LuaState;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void ApplicationUpdate(nint application) => Record("ApplicationUpdate " + application);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static nint GetRenderEventFunc()
    {
        // Counted before the NULL check: with RenderEventFuncNulls at 2, the first two calls
        // return 0, the third returns the function, and the counter reads 3.
        RenderEventFuncCalls++;
        if (RenderEventFuncNulls > 0)
        {
            RenderEventFuncNulls--;
            return 0;
        }

        return (nint)(delegate* unmanaged<int, void>)&OnRenderEvent;
    }

    /// <summary>
    /// Uses the platform's default unmanaged convention, unlike the Cdecl entry points, and so
    /// matches the pointer type GetRenderEventFunc casts it to.
    /// </summary>
    [UnmanagedCallersOnly]
    private static void OnRenderEvent(int eventId) => RenderEvents.Add(eventId);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void ApplicationExit()
    {
        Record("ApplicationExit");
        // Runs after the call is recorded and before control returns to the host, so the action
        // can inspect the state in the middle of the shutdown and finds ApplicationExit already in
        // Calls.
        AtApplicationExit?.Invoke();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void ClientStop() => Record("Nox2DGameClientStop");
}
