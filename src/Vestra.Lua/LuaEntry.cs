using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vestra.Lua.Binding;
using Vestra.Lua.Marshalling;
using Vestra.Lua.Native;

namespace Vestra.Lua;

/// <summary>
/// What a function written for one host operation (the generator writes them) uses. Such an entry is a
/// static method <c>int Name(nint L, nint server, nint deferred)</c> that reads its arguments, calls its
/// member and returns what a thunk returns (a result count, or what <see cref="Return"/> gives); it may
/// throw, as a thunk may. Once <see cref="LuaTypeBuilder{T}.Entry"/> has named it for a member, the
/// native side calls it straight, without the generic thunk; it must do what that member's registered
/// function does (which still serves the calls a profiler counts).
/// </summary>
public static unsafe class LuaEntry
{
    /// <summary>The server of the call, from the entry's <c>server</c> argument.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaSvr Server(nint server) =>
        Unsafe.As<LuaSvr>(GCHandle.FromIntPtr(((NativeServer*)server)->Handle).Target)!;

    /// <summary>Missing trailing arguments up to <paramref name="count"/> become nil, as for Lua's own functions.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Fit(nint L, int count)
    {
        // A C function always has room for LUA_MINSTACK (20) values; entries take at most 13 slots.
        if (LuaNative.gettop(L) < count)
        {
            LuaNative.settop(L, count);
        }
    }

    /// <summary>
    /// Argument <paramref name="idx"/> as T (the object of a method, or a first argument: a host object
    /// is tested first). <paramref name="svr"/> may be null when T is a number, a boolean or a string.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T First<T>(LuaSvr? svr, nint L, int idx) => LuaMarshal.ReadFirst<T>(svr!, L, idx);

    /// <summary>Argument <paramref name="idx"/> as T; <paramref name="svr"/> may be null when T is a number, a boolean or a string.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Arg<T>(LuaSvr? svr, nint L, int idx) => LuaMarshal.Read<T>(svr!, L, idx);

    /// <summary>Hands the one result to Lua; <paramref name="svr"/> may be null when T is a number, a boolean or a string.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Return<T>(LuaSvr? svr, nint L, T value, nint deferred)
    {
        int n = LuaMarshal.Return(svr!, L, value);
        if (n == VestraNative.RESULT_DEFERRED)
        {
            SetDeferred(deferred);
        }

        return n;
    }

    /// <summary>The result code for a failed call of operation <paramref name="id"/>: the error Lua raises for it.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static int Fail(nint L, int id, Exception ex)
    {
        return LuaThunk.ById(id) is { } thunk ? LuaThunk.Failed(L, thunk, ex) : LuaThunk.RaiseReleased(L);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void SetDeferred(nint deferred) => *(NativeRecord**)deferred = ThreadScratch.Record;
}
