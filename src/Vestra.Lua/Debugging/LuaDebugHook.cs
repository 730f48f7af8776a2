using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vestra.Lua.Native;

namespace Vestra.Lua.Debugging;

/// <summary>
/// Lua's debug hook, shared by whoever listens to a state (a debugger, a profiler). Nothing is installed
/// until someone subscribes, so a run without listeners pays nothing. A hook lives on each Lua thread;
/// threads inherit their creator's when they are made, so subscribe before the game makes its coroutines
/// (at the attach): threads already made keep what they had.
/// </summary>
public static unsafe class LuaDebugHook
{
    private static readonly Lock s_gate = new();
    private static LuaHookSubscription[] s_subscriptions = [];

    /// <summary>Whether any state has a listener: the error tap's only cost when none has.</summary>
    public static bool IsActive => Volatile.Read(ref s_subscriptions).Length > 0;

    /// <summary>Installs the hook on <paramref name="mainState"/> for <paramref name="listener"/>; dispose to take it off.</summary>
    public static LuaHookSubscription Subscribe(nint mainState, ILuaHookListener listener, LuaHookKinds kinds)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (mainState == 0)
        {
            throw new ArgumentException("No Lua state.", nameof(mainState));
        }

        VestraRuntime.EnsureInitialized();
        var subscription = new LuaHookSubscription(mainState, listener, kinds);
        lock (s_gate)
        {
            s_subscriptions = [.. s_subscriptions, subscription];
            Apply(mainState);
        }

        return subscription;
    }

    internal static void Remove(LuaHookSubscription subscription, bool stateAlive)
    {
        lock (s_gate)
        {
            s_subscriptions = [.. s_subscriptions.Where(s => s != subscription)];
            if (stateAlive)
            {
                Apply(subscription.MainState);
            }
        }
    }

    private static void Apply(nint mainState)
    {
        int mask = 0;
        foreach (var s in s_subscriptions)
        {
            if (s.MainState == mainState)
            {
                mask |= ToMask(s.Kinds);
            }
        }

        LuaDebugNative.sethook(mainState, mask == 0 ? null : &OnHook, mask, 0);
    }

    private static int ToMask(LuaHookKinds kinds) =>
        ((kinds & LuaHookKinds.Line) != 0 ? LuaDebugNative.MaskLine : 0)
        | ((kinds & LuaHookKinds.Call) != 0 ? LuaDebugNative.MaskCall : 0)
        | ((kinds & LuaHookKinds.Return) != 0 ? LuaDebugNative.MaskReturn : 0);

    /// <summary>The main thread of the state <paramref name="thread"/> belongs to.</summary>
    public static nint MainThreadOf(nint thread)
    {
        LuaNative.rawgeti(thread, LuaNative.LUA_REGISTRYINDEX, LuaNative.LUA_RIDX_MAINTHREAD);
        nint main = LuaNative.tothread(thread, -1);
        LuaNative.settop(thread, -2);
        return main;
    }

    private static LuaHookSubscription[] For(nint thread, out nint mainState)
    {
        var all = Volatile.Read(ref s_subscriptions);
        mainState = thread;
        foreach (var s in all)
        {
            if (s.MainState == thread)
            {
                return all;
            }
        }

        mainState = MainThreadOf(thread);
        return all;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnHook(nint L, LuaDebugRecord* ar)
    {
        try
        {
            var all = For(L, out nint main);
            var e = new LuaHookEvent(L, ar);
            foreach (var s in all)
            {
                if (s.MainState != main)
                {
                    continue;
                }

                switch (ar->Event)
                {
                    case LuaDebugNative.HookLine when (s.Kinds & LuaHookKinds.Line) != 0:
                        s.Listener.OnLine(in e);
                        break;
                    case 0 or 4 when (s.Kinds & LuaHookKinds.Call) != 0:
                        s.Listener.OnCall(in e);
                        break;
                    case 1 when (s.Kinds & LuaHookKinds.Return) != 0:
                        s.Listener.OnReturn(in e);
                        break;
                }
            }
        }
        catch (Exception ex)
        {
            // Never unwind into Lua.
            LuaLog.Error("Lua hook listener failed: " + ex);
        }
    }

    /// <summary>
    /// Stands in for luaL_traceback in the binding's native half: the message handler and a failed
    /// coroutine's report both build their traceback through it, with the failed stack still standing,
    /// which is the one moment a debugger can show it. Then the real traceback is built.
    /// </summary>
    internal static nint WrapTraceback(nint traceback)
    {
        s_traceback = traceback;
        return (nint)(delegate* unmanaged[Cdecl]<nint, nint, byte*, int, void>)&OnTraceback;
    }

    private static nint s_traceback;

    private const string TracebackTapCode = """
        local notify = ...
        local original = debug and debug.traceback
        if type(original) ~= "function" then return false end
        debug.traceback = function(...)
            local first, level = ...
            if type(first) == "string" then notify(first, level) end
            return original(...)
        end
        return true
        """;

    /// <summary>
    /// Wraps the state's <c>debug.traceback</c> so that an error reaching a traceback message handler of
    /// the engine's or the game's (the way a 2D engine reports errors in the functions it calls) is told
    /// to the listeners while its stack stands. False when the state has no debug.traceback to wrap.
    /// </summary>
    public static bool InstallTracebackTap(nint mainState)
    {
        var code = System.Text.Encoding.UTF8.GetBytes(TracebackTapCode);
        int top = LuaNative.gettop(mainState);
        try
        {
            fixed (byte* p = code)
            fixed (byte* name = "=(debugger)"u8)
            fixed (byte* mode = "t"u8)
            {
                if (LuaDebugNative.loadbufferx(mainState, p, (nuint)code.Length, name, mode) != LuaNative.LUA_OK)
                {
                    return false;
                }
            }

            LuaDebugNative.pushcclosure(mainState, &OnTracebackCalled, 0);
            return LuaNative.pcallk(mainState, 1, 1, 0, 0, 0) == LuaNative.LUA_OK && LuaNative.toboolean(mainState, -1) != 0;
        }
        finally
        {
            LuaNative.settop(mainState, top);
        }
    }

    // notify(message, level) from the wrapper: level 1 is the wrapper, so traceback's level N is N + 1 here.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnTracebackCalled(nint L)
    {
        if (!IsActive)
        {
            return 0;
        }

        try
        {
            nuint length = 0;
            byte* text = LuaNative.type(L, 1) == LuaNative.LUA_TSTRING ? LuaNative.tolstring(L, 1, &length) : null;
            int isNumber;
            long level = LuaNative.tointegerx(L, 2, &isNumber);
            int start = 1 + (int)Math.Clamp(isNumber != 0 ? level : 1, 0, 1000);
            string message = text is null ? string.Empty : System.Text.Encoding.UTF8.GetString(text, (int)length);
            For(L, out nint main);
            foreach (var s in Volatile.Read(ref s_subscriptions))
            {
                if (s.MainState == main)
                {
                    s.Listener.OnUncaughtError(L, start, message);
                }
            }
        }
        catch (Exception ex)
        {
            LuaLog.Error("Lua error listener failed: " + ex);
        }

        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTraceback(nint L, nint L1, byte* message, int level)
    {
        // The message handler passes its own thread and level 1; a failed coroutine's report passes the
        // dead thread and level 0. The binding's own look-ups (L1 == L, level 0) are no errors.
        bool uncaught = (L == L1 && level == 1) || (L != L1 && level == 0);
        if (uncaught && IsActive)
        {
            try
            {
                For(L1, out nint main);
                string text = message is null ? "(no message)" : Marshal.PtrToStringUTF8((nint)message) ?? string.Empty;
                foreach (var s in Volatile.Read(ref s_subscriptions))
                {
                    if (s.MainState == main)
                    {
                        s.Listener.OnUncaughtError(L1, level, text);
                    }
                }
            }
            catch (Exception ex)
            {
                LuaLog.Error("Lua error listener failed: " + ex);
            }
        }

        ((delegate* unmanaged[Cdecl]<nint, nint, byte*, int, void>)s_traceback)(L, L1, message, level);
    }
}
