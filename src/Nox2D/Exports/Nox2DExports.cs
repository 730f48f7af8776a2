namespace Nox2D.Exports;

/// <summary>
/// The in-process export table of the 2D engine library: entry-point name → C function pointer. The
/// host's resolver asks it when no real shared library named <see cref="LibraryName"/> is found, then
/// calls the pointer exactly as it would call a native export (C calling convention, the signatures
/// of <see cref="Nox2DEntryPoints"/>). The pointers stay valid for the life of the process.
/// </summary>
public static unsafe class Nox2DExports
{
    public const string LibraryName = "vondClient";

    private static readonly string[] s_names =
    [
        "CheckGameHideLoadingBg",
        "Nox2DGameClientResetSfd",
        "SetK3DModelViewBridge",
        "Nox2DGameClientStart",
        "GetRenderWorkerState",
        "ApplicationInit",
        "Nox2DGameClientGetLuaState",
        "ApplicationUpdate",
        "GetRenderEventFunc",
        "ApplicationExit",
        "Nox2DGameClientStop",
        "SetEditorMode",
        "Nox2DGameSetResolution",
        "Nox2DGameClientPrepareRestart",
        "Nox2DGameClientRestart",
    ];

    public static IReadOnlyCollection<string> Names => s_names;

    public static bool TryGetExport(string name, out nint function)
    {
        ArgumentNullException.ThrowIfNull(name);

        // A switch, not a table: the host asks for one entry point in its first frame, and building a
        // table first took an entry stub for every one and a frozen dictionary's analysis.
        function = name switch
        {
            "CheckGameHideLoadingBg" => (nint)(delegate* unmanaged[Cdecl]<int>)&Nox2DEntryPoints.CheckGameHideLoadingBg,
            "Nox2DGameClientResetSfd" => (nint)(delegate* unmanaged[Cdecl]<int>)&Nox2DEntryPoints.Nox2DGameClientResetSfd,
            "SetK3DModelViewBridge" => (nint)(delegate* unmanaged[Cdecl]<nint, void>)&Nox2DEntryPoints.SetK3DModelViewBridge,
            "Nox2DGameClientStart" => (nint)(delegate* unmanaged[Cdecl]<int>)&Nox2DEntryPoints.Nox2DGameClientStart,
            "GetRenderWorkerState" => (nint)(delegate* unmanaged[Cdecl]<int>)&Nox2DEntryPoints.GetRenderWorkerState,
            "ApplicationInit" => (nint)(delegate* unmanaged[Cdecl]<nint>)&Nox2DEntryPoints.ApplicationInit,
            "Nox2DGameClientGetLuaState" => (nint)(delegate* unmanaged[Cdecl]<nint>)&Nox2DEntryPoints.Nox2DGameClientGetLuaState,
            "ApplicationUpdate" => (nint)(delegate* unmanaged[Cdecl]<nint, void>)&Nox2DEntryPoints.ApplicationUpdate,
            "GetRenderEventFunc" => (nint)(delegate* unmanaged[Cdecl]<nint>)&Nox2DEntryPoints.GetRenderEventFunc,
            "ApplicationExit" => (nint)(delegate* unmanaged[Cdecl]<void>)&Nox2DEntryPoints.ApplicationExit,
            "Nox2DGameClientStop" => (nint)(delegate* unmanaged[Cdecl]<void>)&Nox2DEntryPoints.Nox2DGameClientStop,
            "SetEditorMode" => (nint)(delegate* unmanaged[Cdecl]<int, void>)&Nox2DEntryPoints.SetEditorMode,
            "Nox2DGameSetResolution" => (nint)(delegate* unmanaged[Cdecl]<int, int, void>)&Nox2DEntryPoints.Nox2DGameSetResolution,
            "Nox2DGameClientPrepareRestart" => (nint)(delegate* unmanaged[Cdecl]<byte*, int, int>)&Nox2DEntryPoints.Nox2DGameClientPrepareRestart,
            "Nox2DGameClientRestart" => (nint)(delegate* unmanaged[Cdecl]<int>)&Nox2DEntryPoints.Nox2DGameClientRestart,
            _ => 0,
        };
        return function != 0;
    }

    public static nint GetExport(string name) => TryGetExport(name, out var function) ? function : 0;
}
