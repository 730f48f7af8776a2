using System.Collections.Frozen;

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

    private static readonly FrozenDictionary<string, nint> s_exports = new Dictionary<string, nint>(StringComparer.Ordinal)
    {
        ["CheckGameHideLoadingBg"] = (nint)(delegate* unmanaged[Cdecl]<int>)&Nox2DEntryPoints.CheckGameHideLoadingBg,
        ["Nox2DGameClientResetSfd"] = (nint)(delegate* unmanaged[Cdecl]<int>)&Nox2DEntryPoints.Nox2DGameClientResetSfd,
        ["SetK3DModelViewBridge"] = (nint)(delegate* unmanaged[Cdecl]<nint, void>)&Nox2DEntryPoints.SetK3DModelViewBridge,
        ["Nox2DGameClientStart"] = (nint)(delegate* unmanaged[Cdecl]<int>)&Nox2DEntryPoints.Nox2DGameClientStart,
        ["GetRenderWorkerState"] = (nint)(delegate* unmanaged[Cdecl]<int>)&Nox2DEntryPoints.GetRenderWorkerState,
        ["ApplicationInit"] = (nint)(delegate* unmanaged[Cdecl]<nint>)&Nox2DEntryPoints.ApplicationInit,
        ["Nox2DGameClientGetLuaState"] = (nint)(delegate* unmanaged[Cdecl]<nint>)&Nox2DEntryPoints.Nox2DGameClientGetLuaState,
        ["ApplicationUpdate"] = (nint)(delegate* unmanaged[Cdecl]<nint, void>)&Nox2DEntryPoints.ApplicationUpdate,
        ["GetRenderEventFunc"] = (nint)(delegate* unmanaged[Cdecl]<nint>)&Nox2DEntryPoints.GetRenderEventFunc,
        ["ApplicationExit"] = (nint)(delegate* unmanaged[Cdecl]<void>)&Nox2DEntryPoints.ApplicationExit,
        ["Nox2DGameClientStop"] = (nint)(delegate* unmanaged[Cdecl]<void>)&Nox2DEntryPoints.Nox2DGameClientStop,
        ["SetEditorMode"] = (nint)(delegate* unmanaged[Cdecl]<int, void>)&Nox2DEntryPoints.SetEditorMode,
        ["Nox2DGameSetResolution"] = (nint)(delegate* unmanaged[Cdecl]<int, int, void>)&Nox2DEntryPoints.Nox2DGameSetResolution,
        ["Nox2DGameClientPrepareRestart"] = (nint)(delegate* unmanaged[Cdecl]<byte*, int, int>)&Nox2DEntryPoints.Nox2DGameClientPrepareRestart,
        ["Nox2DGameClientRestart"] = (nint)(delegate* unmanaged[Cdecl]<int>)&Nox2DEntryPoints.Nox2DGameClientRestart,
    }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>Every exported name.</summary>
    public static IReadOnlyCollection<string> Names => s_exports.Keys;

    /// <summary>The function pointer exported under <paramref name="name"/>; false for an unknown name.</summary>
    public static bool TryGetExport(string name, out nint function)
    {
        ArgumentNullException.ThrowIfNull(name);
        return s_exports.TryGetValue(name, out function);
    }

    /// <summary>The same lookup in the shape of a symbol resolver: 0 for an unknown name.</summary>
    public static nint GetExport(string name) => TryGetExport(name, out var function) ? function : 0;
}
