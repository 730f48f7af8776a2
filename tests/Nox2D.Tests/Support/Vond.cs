/*
 * Calls the engine through its export table instead of its managed methods, so tests pass over the
 * same C boundary as the host. Each wrapper looks its function up by name on every call and casts
 * the address to an unmanaged cdecl pointer. Nothing checks that cast, so its parameter and return
 * types must match the exported function exactly.
 */
using Nox2D.Exports;

namespace Nox2D.Tests.Support;

/// <summary>The 2D engine's entry points called as the host calls them: through the export table's C function pointers.</summary>
internal static unsafe class Vond
{
    public static nint Export(string name)
    {
        // A null address counts as missing too, because calling it would crash the test process
        // instead of failing one test.
        if (!Nox2DExports.TryGetExport(name, out var function) || function == 0)
        {
            Assert.Fail("no export named " + name);
        }

        return function;
    }

    public static bool CheckGameHideLoadingBg() => ((delegate* unmanaged[Cdecl]<int>)Export("CheckGameHideLoadingBg"))() != 0;

    public static int ResetSfd() => ((delegate* unmanaged[Cdecl]<int>)Export("Nox2DGameClientResetSfd"))();

    public static void SetK3DModelViewBridge(void* table) => ((delegate* unmanaged[Cdecl]<nint, void>)Export("SetK3DModelViewBridge"))((nint)table);

    public static int Start() => ((delegate* unmanaged[Cdecl]<int>)Export("Nox2DGameClientStart"))();

    public static int RenderWorkerState() => ((delegate* unmanaged[Cdecl]<int>)Export("GetRenderWorkerState"))();

    public static nint ApplicationInit() => ((delegate* unmanaged[Cdecl]<nint>)Export("ApplicationInit"))();

    public static nint GetLuaState() => ((delegate* unmanaged[Cdecl]<nint>)Export("Nox2DGameClientGetLuaState"))();

    public static void ApplicationUpdate() => ((delegate* unmanaged[Cdecl]<nint, void>)Export("ApplicationUpdate"))(0);

    public static nint GetRenderEventFunc() => ((delegate* unmanaged[Cdecl]<nint>)Export("GetRenderEventFunc"))();

    /// <summary>
    /// Takes two steps: the export returns the address of the callback, which is then called with
    /// event 0.
    /// </summary>
    public static void RenderEvent() => ((delegate* unmanaged[Cdecl]<int, void>)GetRenderEventFunc())(0);

    public static void ApplicationExit() => ((delegate* unmanaged[Cdecl]<void>)Export("ApplicationExit"))();

    public static void Stop() => ((delegate* unmanaged[Cdecl]<void>)Export("Nox2DGameClientStop"))();

    /// <summary>
    /// The flag crosses the boundary as an int, 1 or 0.
    /// </summary>
    public static void SetEditorMode(bool value) => ((delegate* unmanaged[Cdecl]<int, void>)Export("SetEditorMode"))(value ? 1 : 0);

    public static void SetResolution(int width, int height) => ((delegate* unmanaged[Cdecl]<int, int, void>)Export("Nox2DGameSetResolution"))(width, height);
}
