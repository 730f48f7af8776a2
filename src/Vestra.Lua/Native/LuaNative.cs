/*
 * Loads one Lua library and binds the C functions that managed code calls to typed static
 * pointers. The first use of a static field runs the initialisers: LoadLibrary picks the library,
 * then Get resolves each export, and a failure in either surfaces as a
 * TypeInitializationException. LuaApiTable.Resolve goes through the same Get, which keeps managed
 * and native callers on one copy of Lua. The pointers come in two groups, and moving a function
 * into the group without a GC transition is correct only if it can neither allocate nor call back.
 */
using System.Runtime.InteropServices;

namespace Vestra.Lua.Native;

/// <summary>
/// The Lua C API as function pointers into one Lua library: the one the state's owner uses when the
/// host named it (<see cref="LuaLibrary.UseLuaOf"/>), else the one KeraLua loads. Entry points marked "no transition" skip the GC transition: only those that can neither
/// allocate (and so run a collector step with finalisers) nor call back into .NET are marked.
/// </summary>
internal static unsafe class LuaNative
{
    /// <summary>
    /// Status codes as returned by pcallk, resume and status. LUA_YIELD is not an error: it marks a
    /// suspended coroutine.
    /// </summary>
    public const int LUA_OK = 0;
    public const int LUA_YIELD = 1;
    public const int LUA_ERRRUN = 2;
    public const int LUA_ERRSYNTAX = 3;
    public const int LUA_ERRMEM = 4;
    public const int LUA_ERRERR = 5;

    /// <summary>
    /// LUA_TNONE means that the index holds no stack slot, while LUA_TNIL is a slot holding nil.
    /// With two arguments passed, type(L, 3) gives -1, so a missing argument can be told from an
    /// explicit nil.
    /// </summary>
    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    /// <summary>
    /// A pseudo-index, -1001000, that names the registry table instead of a stack slot. It must
    /// equal the value compiled into the loaded Lua library.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -1000000 - 1000;
    public const int LUA_RIDX_MAINTHREAD = 1;
    /// <summary>
    /// luaL_ref returns LUA_REFNIL for nil without storing anything, and LUA_NOREF is a value it
    /// does not return. luaL_unref ignores both, as it does any negative reference.
    /// </summary>
    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    /// <summary>
    /// Must stay above the function pointers: static initialisers run in textual order and each Get
    /// reads this handle, which would still be 0 if it were declared below them.
    /// </summary>
    public static readonly nint Library = LoadLibrary();

    // ---- no transition: cannot allocate, cannot call back ----
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int> gettop = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int>)Get("lua_gettop");
    /// <summary>
    /// A negative index counts from the top, so settop(L, -2) pops one value.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void> settop = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void>)Get("lua_settop");
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int> type = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int>)Get("lua_type");
    /// <summary>
    /// The int* receives 1 on success and 0 on failure; the result is 0 on failure too, so only the
    /// flag tells a real 0 apart. The string "10" converts to 10, while 3.5 fails.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int*, long> tointegerx = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int*, long>)Get("lua_tointegerx");
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int*, double> tonumberx = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int*, double>)Get("lua_tonumberx");
    /// <summary>
    /// Only nil, false and a missing index give 0; the number 0 and an empty string count as true.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int> toboolean = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int>)Get("lua_toboolean");
    /// <summary>
    /// Tests the representation, not the value: 3 passes, but 3.0 and the string "3" do not.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int> isinteger = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int>)Get("lua_isinteger");

    /// <summary>Only for values that are strings already: converting a number allocates.</summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, nuint*, byte*> tolstring = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, nuint*, byte*>)Get("lua_tolstring");
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void*> touserdata = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void*>)Get("lua_touserdata");
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, nint> tothread = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, nint>)Get("lua_tothread");
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, nint> topointer = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, nint>)Get("lua_topointer");
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, nuint> rawlen = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, nuint>)Get("lua_rawlen");
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int> absindex = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int>)Get("lua_absindex");
    /// <summary>
    /// The push functions do not grow the Lua stack, so the caller must have room already, from
    /// checkstack if in doubt.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, long, void> pushinteger = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, long, void>)Get("lua_pushinteger");
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, double, void> pushnumber = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, double, void>)Get("lua_pushnumber");
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void> pushboolean = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void>)Get("lua_pushboolean");
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, void> pushnil = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, void>)Get("lua_pushnil");
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void> pushvalue = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void>)Get("lua_pushvalue");
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, void*, void> pushlightuserdata = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, void*, void>)Get("lua_pushlightuserdata");
    /// <summary>
    /// Rotating by 1 moves the top value down to the index: a, b, c with rotate(L, 1, 1) becomes c,
    /// a, b.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int, void> rotate = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int, void>)Get("lua_rotate");
    /// <summary>
    /// Raw access skips metamethods, which is why it cannot call back. It pushes the value and
    /// returns its type; with LUA_REGISTRYINDEX and a luaL_ref reference it fetches the referenced
    /// value.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, long, int> rawgeti = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, long, int>)Get("lua_rawgeti");
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, nint, int, void> xmove = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, nint, int, void>)Get("lua_xmove");
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int> status = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int>)Get("lua_status");

    // ---- full transition: may allocate, collect or call back ----
    public static readonly delegate* unmanaged[Cdecl]<nint, int, int, int, nint, nint, int> pcallk = (delegate* unmanaged[Cdecl]<nint, int, int, int, nint, nint, int>)Get("lua_pcallk");
    public static readonly delegate* unmanaged[Cdecl]<nint, nint, int, int*, int> resume = (delegate* unmanaged[Cdecl]<nint, nint, int, int*, int>)Get("lua_resume");
    public static readonly delegate* unmanaged[Cdecl]<nint, nint, int> closethread = (delegate* unmanaged[Cdecl]<nint, nint, int>)Get("lua_closethread");
    /// <summary>
    /// Returns 0 when the stack cannot grow, so the result must be tested before pushing.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<nint, int, int> checkstack = (delegate* unmanaged[Cdecl]<nint, int, int>)Get("lua_checkstack");
    public static readonly delegate* unmanaged[Cdecl]<nint, int, long, void> rawseti = (delegate* unmanaged[Cdecl]<nint, int, long, void>)Get("lua_rawseti");
    /// <summary>
    /// Makes the reference number available for reuse, so release it once and do not read it
    /// afterwards: it may then name another value.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<nint, int, int, void> luaL_unref = (delegate* unmanaged[Cdecl]<nint, int, int, void>)Get("luaL_unref");

    public static nint Get(string name) => NativeLibrary.GetExport(Library, name);

    /// <summary>
    /// Tries the sources in order of preference; a state must be handled by the same copy of Lua
    /// that created it, so the owner's library comes first.
    /// </summary>
    private static nint LoadLibrary()
    {
        // The Lua of the library that owns the state, when the host named one before the first server.
        if (LuaLibrary.Take() is var owner and not 0)
        {
            return owner;
        }

        // Else the same resolution as KeraLua's own imports.
        var keraLua = typeof(KeraLua.Lua).Assembly;
        // TryLoad reports a failed probe as false, which lets the explicit path below have its
        // turn.
        if (NativeLibrary.TryLoad("lua54", keraLua, DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories, out var handle))
        {
            return handle;
        }

        // GetDirectoryName gives null when the assembly has no file location, as in a single-file
        // app, and the application's base directory stands in. Load throws if this last path fails
        // too.
        var dir = Path.GetDirectoryName(keraLua.Location) ?? AppContext.BaseDirectory;
        return NativeLibrary.Load(Path.Combine(dir, "runtimes", "linux-x64", "native", "liblua54.so"));
    }
}
