/*
 * Binds the Lua C API to static function pointers and builds the globals that the raw benchmarks
 * call. The pointers are resolved once, when the type is initialised, from the library handle in
 * s_lib. The SetGlobal helpers leave the Lua stack as they found it, and the objects they publish
 * carry a GC handle that Target turns back into the managed object inside a callback.
 */
using System.Runtime.InteropServices;

namespace Vestra.Bench.Lua;

/// <summary>
/// The fastest plain way to call the host from Lua, used as the baseline: an [UnmanagedCallersOnly]
/// function pushed with lua_pushcclosure, reading and writing the stack through C function pointers.
/// </summary>
internal static unsafe class RawLua
{
    /// <summary>
    /// Has to stay above the pointers: static initialisers run in textual order, and each Get below
    /// reads this handle.
    /// </summary>
    private static readonly nint s_lib = Load();

    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int*, long> ToInteger = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int*, long>)Get("lua_tointegerx");
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, long, void> PushInteger = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, long, void>)Get("lua_pushinteger");
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void*> ToUserdata = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void*>)Get("lua_touserdata");
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, nuint*, byte*> ToLString = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, nuint*, byte*>)Get("lua_tolstring");
    public static readonly delegate* unmanaged[Cdecl]<nint, byte*, nuint, byte*> PushLString = (delegate* unmanaged[Cdecl]<nint, byte*, nuint, byte*>)Get("lua_pushlstring");
    public static readonly delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int>, int, void> PushCClosure = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int>, int, void>)Get("lua_pushcclosure");
    public static readonly delegate* unmanaged[Cdecl]<nint, nuint, int, void*> NewUserdata = (delegate* unmanaged[Cdecl]<nint, nuint, int, void*>)Get("lua_newuserdatauv");
    public static readonly delegate* unmanaged[Cdecl]<nint, int, byte*, void> SetField = (delegate* unmanaged[Cdecl]<nint, int, byte*, void>)Get("lua_setfield");
    public static readonly delegate* unmanaged[Cdecl]<nint, int, int> SetMetatable = (delegate* unmanaged[Cdecl]<nint, int, int>)Get("lua_setmetatable");
    public static readonly delegate* unmanaged[Cdecl]<nint, int, int, void> CreateTable = (delegate* unmanaged[Cdecl]<nint, int, int, void>)Get("lua_createtable");
    public static readonly delegate* unmanaged[Cdecl]<nint, byte*, void> SetGlobal = (delegate* unmanaged[Cdecl]<nint, byte*, void>)Get("lua_setglobal");
    public static readonly delegate* unmanaged[Cdecl]<nint, int, void> PushValue = (delegate* unmanaged[Cdecl]<nint, int, void>)Get("lua_pushvalue");
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, long, int> RawGetI = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, long, int>)Get("lua_rawgeti");
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void> SetTop = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void>)Get("lua_settop");
    /// <summary>
    /// Keeps the normal GC transition because it runs Lua code that may call back into managed
    /// code, which SuppressGCTransition forbids.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<nint, int, int, int, nint, nint, int> PCallK = (delegate* unmanaged[Cdecl]<nint, int, int, int, nint, nint, int>)Get("lua_pcallk");

    private static nint Load()
    {
        // The library KeraLua loaded, so that there is one Lua in the process.
        if (!NativeLibrary.TryLoad("lua54", typeof(KeraLua.Lua).Assembly, null, out var handle))
        {
            // Thrown during static initialisation, so callers see it wrapped in a
            // TypeInitializationException.
            throw new DllNotFoundException("lua54");
        }

        return handle;
    }

    /// <summary>
    /// GetExport throws when the name is missing, so an absent function fails at initialisation and
    /// not as a call through a null pointer.
    /// </summary>
    private static nint Get(string name) => NativeLibrary.GetExport(s_lib, name);

    public static void SetGlobalFunction(nint L, string name, delegate* unmanaged[Cdecl]<nint, int> function)
    {
        PushCClosure(L, function, 0);
        // The pin need only last for the call, since Lua makes its own string from the name.
        // SetGlobal also pops the function.
        fixed (byte* n = NulTerminated(name))
        {
            SetGlobal(L, n);
        }
    }

    /// <summary>A userdata holding a GC handle of <paramref name="target"/>, with a metatable whose __index and __newindex are the given functions.</summary>
    public static void SetGlobalObject(nint L, string name, object target, delegate* unmanaged[Cdecl]<nint, int> index, delegate* unmanaged[Cdecl]<nint, int> newIndex)
    {
        // The block holds just one pointer-sized handle. The handle is a strong one, so the
        // collector keeps the target alive although only Lua's memory refers to it.
        var slot = (nint*)NewUserdata(L, (nuint)sizeof(nint), 0);
        *slot = GCHandle.ToIntPtr(GCHandle.Alloc(target));
        CreateTable(L, 0, 2);
        PushCClosure(L, index, 0);
        fixed (byte* k = NulTerminated("__index"))
        {
            // The function is on top at -1 and the metatable below it at -2; SetField pops the
            // function, so the metatable is on top again for the next field.
            SetField(L, -2, k);
        }

        PushCClosure(L, newIndex, 0);
        fixed (byte* k = NulTerminated("__newindex"))
        {
            SetField(L, -2, k);
        }

        // Pops the metatable and attaches it to the userdata beneath, which SetGlobal then pops in
        // turn.
        SetMetatable(L, -2);
        fixed (byte* n = NulTerminated(name))
        {
            SetGlobal(L, n);
        }
    }

    /// <summary>A userdata holding a GC handle of <paramref name="target"/> whose metatable's __index is a table of methods: Lua finds them without a call.</summary>
    public static void SetGlobalObjectWithMethod(nint L, string name, object target, string method, delegate* unmanaged[Cdecl]<nint, int> function)
    {
        var slot = (nint*)NewUserdata(L, (nuint)sizeof(nint), 0);
        *slot = GCHandle.ToIntPtr(GCHandle.Alloc(target));
        CreateTable(L, 0, 1);
        // The first table is the metatable and this second one holds the methods. The method goes
        // into the upper table, which is then popped into the lower one as __index.
        CreateTable(L, 0, 1);
        PushCClosure(L, function, 0);
        fixed (byte* k = NulTerminated(method))
        {
            SetField(L, -2, k);
        }

        fixed (byte* k = NulTerminated("__index"))
        {
            SetField(L, -2, k);
        }

        SetMetatable(L, -2);
        fixed (byte* n = NulTerminated(name))
        {
            SetGlobal(L, n);
        }
    }

    /// <summary>
    /// The value at index must be a userdata made by one of the two methods above, because its
    /// first bytes are read as a GC handle without a check. A target of another type fails the
    /// cast.
    /// </summary>
    public static T Target<T>(nint L, int index) => (T)GCHandle.FromIntPtr(*(nint*)ToUserdata(L, index)).Target!;

    /// <summary>
    /// The C functions that take a name without a length read up to a zero byte, so Add becomes 65,
    /// 100, 100, 0.
    /// </summary>
    private static byte[] NulTerminated(string s) => [.. System.Text.Encoding.UTF8.GetBytes(s), 0];
}
