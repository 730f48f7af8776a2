using System.Runtime.InteropServices;
using Vestra.Lua.Native;

namespace Vestra.Lua;

/// <summary>
/// The attach rehearsed on a Lua state of the binding's own, made by the Lua the binding drives (a
/// native engine's own Lua, when the host named it, else the app's liblua54.so), then thrown away: so
/// the code the attach runs is compiled and loaded before the real one. Any thread may rehearse, beside
/// any other use of the binding: the rehearsal's server keeps its calls' state, its log and its Lua
/// state to itself, and gives its operations' ids back when it is done, so the real attach takes the
/// quickest ones.
/// </summary>
public static unsafe class LuaAttachRehearsal
{
    /// <summary>
    /// Attaches <paramref name="providers"/> to a new state with the standard libraries open (as a
    /// native engine makes its own), closes both, and returns the kinds of operation it registered
    /// (for <see cref="CodePreparation.PrepareOperations"/>). Null when this Lua cannot make a state.
    /// Its reports go to <paramref name="sink"/> only (by default nowhere: the real attach reports every
    /// fault again). <paramref name="stop"/> ends it after the registration under way, with
    /// <see cref="OperationCanceledException"/>.
    /// </summary>
    public static LuaOperationKinds? Run(IEnumerable<ILuaRegistrationProvider> providers, CancellationToken stop = default, Action<LuaLogLevel, string>? sink = null)
    {
        ArgumentNullException.ThrowIfNull(providers);
        stop.ThrowIfCancellationRequested();
        if (!TryGet("luaL_newstate", out var newState) || !TryGet("luaL_openlibs", out var openLibs) || !TryGet("lua_close", out var close))
        {
            return null;
        }

        nint state = ((delegate* unmanaged[Cdecl]<nint>)newState)();
        if (state == 0)
        {
            return null;
        }

        LuaSvr? svr = null;
        try
        {
            ((delegate* unmanaged[Cdecl]<nint, void>)openLibs)(state);
            svr = new LuaSvr(state, providers) { LogSink = sink ?? Discard, RecordFunctionRefOrigins = true };
            try
            {
                svr.Init(_ => stop.ThrowIfCancellationRequested(), null, LuaSvrFlags.ExtensionLibrary);
                return CodePreparation.KindsOfOperations(svr);
            }
            finally
            {
                svr.Close();
            }
        }
        finally
        {
            ((delegate* unmanaged[Cdecl]<nint, void>)close)(state);

            // Its state is gone, so nothing can call its operations: a later server takes their ids.
            svr?.ReleaseOperations();
        }
    }

    private static void Discard(LuaLogLevel level, string message)
    {
    }

    private static bool TryGet(string name, out nint address) => NativeLibrary.TryGetExport(LuaNative.Library, name, out address);
}
