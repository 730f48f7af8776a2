/*
 * Holds function pointers to the native Lua calls the debugger needs, each looked up by its
 * exported name through LuaNative.Get when the class is initialised. Calls go straight through the
 * pointers, so a signature here must match the C declaration exactly; the compiler cannot check
 * it. The nint that comes first is the Lua thread whose stack the call works on. Callers must know
 * what each call pushes and pops, because nothing here balances the stack.
 */
using Vestra.Lua.Native;

namespace Vestra.Lua.Debugging;

/// <summary>The debug part of the Lua C API, from the same library as the rest of the binding.</summary>
internal static unsafe class LuaDebugNative
{
    /// <summary>
    /// The masks are single bits that can be combined with |, so line and call events together are
    /// 4 | 1 = 5.
    /// </summary>
    public const int MaskLine = 1 << 2;
    public const int MaskCall = 1 << 0;
    public const int MaskReturn = 1 << 1;
    public const int MaskCount = 1 << 3;

    /// <summary>
    /// An event code as found in the hook's record, not a mask; the matching mask is 1 &lt;&lt; 2.
    /// </summary>
    public const int HookLine = 2;

    /// <summary>
    /// Takes the hook, the event mask and the instruction count, which matters only with MaskCount.
    /// A null hook or a zero mask turns hooking off.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, LuaDebugRecord*, void>, int, int, void> sethook =
        (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, LuaDebugRecord*, void>, int, int, void>)LuaNative.Get("lua_sethook");

    /// <summary>
    /// Skipping the GC transition suits only brief calls that neither block nor call back into
    /// managed code; this one just walks the call chain. It returns 0 when the level does not
    /// exist.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, LuaDebugRecord*, int> getstack =
        (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, LuaDebugRecord*, int>)LuaNative.Get("lua_getstack");

    // May push a table of lines ("L"), so it can allocate.
    public static readonly delegate* unmanaged[Cdecl]<nint, byte*, LuaDebugRecord*, int> getinfo =
        (delegate* unmanaged[Cdecl]<nint, byte*, LuaDebugRecord*, int>)LuaNative.Get("lua_getinfo");

    /// <summary>
    /// Pushes the value and returns its name, or returns null and pushes nothing.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<nint, LuaDebugRecord*, int, byte*> getlocal =
        (delegate* unmanaged[Cdecl]<nint, LuaDebugRecord*, int, byte*>)LuaNative.Get("lua_getlocal");

    public static readonly delegate* unmanaged[Cdecl]<nint, int, int, byte*> getupvalue =
        (delegate* unmanaged[Cdecl]<nint, int, int, byte*>)LuaNative.Get("lua_getupvalue");

    /// <summary>
    /// Pops the new value, unless it returns null because there is no such upvalue.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<nint, int, int, byte*> setupvalue =
        (delegate* unmanaged[Cdecl]<nint, int, int, byte*>)LuaNative.Get("lua_setupvalue");

    public static readonly delegate* unmanaged[Cdecl]<nint, byte*, nuint, byte*, byte*, int> loadbufferx =
        (delegate* unmanaged[Cdecl]<nint, byte*, nuint, byte*, byte*, int>)LuaNative.Get("luaL_loadbufferx");

    /// <summary>
    /// Pops a key and pushes the next key and value; at the end it returns 0 with the key popped
    /// and nothing pushed.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<nint, int, int> next =
        (delegate* unmanaged[Cdecl]<nint, int, int>)LuaNative.Get("lua_next");

    /// <summary>
    /// The two numbers are size hints for the array and hash parts, not limits.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<nint, int, int, void> createtable =
        (delegate* unmanaged[Cdecl]<nint, int, int, void>)LuaNative.Get("lua_createtable");

    /// <summary>
    /// The pointer itself is the key and its target is not read. The result is the type of the
    /// pushed value, nil when the key is absent.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<nint, int, void*, int> rawgetp =
        (delegate* unmanaged[Cdecl]<nint, int, void*, int>)LuaNative.Get("lua_rawgetp");

    public static readonly delegate* unmanaged[Cdecl]<nint, int, void*, void> rawsetp =
        (delegate* unmanaged[Cdecl]<nint, int, void*, void>)LuaNative.Get("lua_rawsetp");

    /// <summary>
    /// Takes the key and the value from the stack and pops both, without metamethods.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<nint, int, void> rawset =
        (delegate* unmanaged[Cdecl]<nint, int, void>)LuaNative.Get("lua_rawset");

    public static readonly delegate* unmanaged[Cdecl]<nint, int, int> rawget =
        (delegate* unmanaged[Cdecl]<nint, int, int>)LuaNative.Get("lua_rawget");

    /// <summary>
    /// Returns 0 and pushes nothing when the value has no metatable, so callers pop only after a
    /// nonzero result.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<nint, int, int> getmetatable =
        (delegate* unmanaged[Cdecl]<nint, int, int>)LuaNative.Get("lua_getmetatable");

    public static readonly delegate* unmanaged[Cdecl]<nint, int, int> setmetatable =
        (delegate* unmanaged[Cdecl]<nint, int, int>)LuaNative.Get("lua_setmetatable");

    /// <summary>
    /// Pops the value and honours __newindex, unlike the raw setters.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<nint, int, byte*, void> setfield =
        (delegate* unmanaged[Cdecl]<nint, int, byte*, void>)LuaNative.Get("lua_setfield");

    public static readonly delegate* unmanaged[Cdecl]<nint, int> pushthread =
        (delegate* unmanaged[Cdecl]<nint, int>)LuaNative.Get("lua_pushthread");

    /// <summary>
    /// Copies the bytes into Lua, so the caller's buffer need stay pinned only during the call.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<nint, byte*, nuint, byte*> pushlstring =
        (delegate* unmanaged[Cdecl]<nint, byte*, nuint, byte*>)LuaNative.Get("lua_pushlstring");

    /// <summary>
    /// Pushes the text it returns and honours __tostring, so it can run script code.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<nint, int, nuint*, byte*> tolstringmeta =
        (delegate* unmanaged[Cdecl]<nint, int, nuint*, byte*>)LuaNative.Get("luaL_tolstring");


    /// <summary>
    /// Pops as many upvalues as the count says before pushing the closure.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int>, int, void> pushcclosure =
        (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int>, int, void>)LuaNative.Get("lua_pushcclosure");
}
