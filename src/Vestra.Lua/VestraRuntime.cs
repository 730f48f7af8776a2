/*
 * Starts the native half once per process and keeps the pointer to its shared record.
 * EnsureInitialized resolves the Lua functions, passes them to vestra_init with the callbacks, and
 * only then stores the record, so a non-null pointer doubles as the initialised flag. Record is
 * null until that has succeeded.
 */
using System.Runtime.InteropServices;
using Vestra.Lua.Binding;
using Vestra.Lua.Native;

namespace Vestra.Lua;

/// <summary>Process-wide start of the native half: hands it the Lua functions, the dispatcher and the warning sink.</summary>
internal static unsafe class VestraRuntime
{
    private static NativeRecord* s_record;

    public static NativeRecord* Record => s_record;

    public static bool IsInitialized => s_record != null;

    public static void EnsureInitialized()
    {
        if (s_record != null)
        {
            return;
        }

        var api = LuaApiTable.Resolve();
        int ok;
        try
        {
            // The first use of VestraNative, so a missing library shows up here. The two sizes let
            // a layout mismatch be reported before the record is used.
            ok = VestraNative.vestra_init(&api, sizeof(LuaApiTable), sizeof(NativeRecord), &LuaThunk.Dispatch, &Warn);
        }
        catch (TypeInitializationException ex) when (ex.InnerException is DllNotFoundException)
        {
            throw new LuaException("The native Lua trampoline (libvestralua.so) was not found next to the assemblies; build Vestra.Lua with a C compiler installed.", ex);
        }

        if (ok == 0)
        {
            throw new LuaException("libvestralua.so does not match this Vestra.Lua build; rebuild the solution.");
        }

        // Assigned last: after a failure the field stays null and IsInitialized stays false.
        s_record = VestraNative.vestra_record();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Warn(byte* message, int length)
    {
        try
        {
            LuaLog.Warning("Lua warning: " + System.Text.Encoding.UTF8.GetString(message, length));
        }
        catch (Exception)
        {
            // Never unwind into Lua's collector.
        }
    }
}
