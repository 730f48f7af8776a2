/*
 * Starts the native library at most once per process and gives it a way to report Lua warnings.
 * EnsureInitialized resolves the Lua function table, wraps its traceback entry and passes it with
 * the dispatch callbacks to vestra_init; Warn is then called from native code and routes each
 * message to the matching LuaSvr or the general log.
 */
using System.Runtime.InteropServices;
using Vestra.Lua.Binding;
using Vestra.Lua.Native;

namespace Vestra.Lua;

/// <summary>Process-wide start of the native half: hands it the Lua functions, the dispatcher and the warning sink, once.</summary>
internal static unsafe class VestraRuntime
{
    private static readonly Lock s_gate = new();
    private static volatile bool s_initialized;

    public static bool IsInitialized => s_initialized;

    public static void EnsureInitialized()
    {
        if (s_initialized)
        {
            return;
        }

        lock (s_gate)
        {
            // Checked again under the lock: another thread may have finished the start while this
            // one waited.
            if (s_initialized)
            {
                return;
            }

            var api = LuaApiTable.Resolve();
            // Wrapped before vestra_init, which receives the table's address.
            api.traceback = Debugging.LuaDebugHook.WrapTraceback(api.traceback);
            int ok;
            try
            {
                ok = VestraNative.vestra_init(&api, sizeof(LuaApiTable), sizeof(NativeRecord), &LuaThunk.Dispatch, &Warn, &LuaThunk.DispatchDirect, LuaThunk.MaxDepth);
            }
            catch (TypeInitializationException ex) when (ex.InnerException is DllNotFoundException)
            {
                throw new LuaException("The native Lua trampoline (libvestralua.so) was not found next to the assemblies; build Vestra.Lua with a C compiler installed.", ex);
            }

            if (ok == 0)
            {
                throw new LuaException("libvestralua.so does not match this Vestra.Lua build; rebuild the solution.");
            }

            // Set last, so a start that threw leaves it false and the next call tries again.
            s_initialized = true;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Warn(nint owner, byte* message, int length)
    {
        try
        {
            string text = "Lua warning: " + System.Text.Encoding.UTF8.GetString(message, length);
            if (LuaSvr.FromWarningHandle(owner) is { } svr)
            {
                svr.Report(LuaLogLevel.Warning, text);
            }
            else
            {
                // Reached when the handle maps to no LuaSvr.
                LuaLog.Warning(text);
            }
        }
        catch (Exception)
        {
            // Never unwind into Lua's collector.
        }
    }
}
