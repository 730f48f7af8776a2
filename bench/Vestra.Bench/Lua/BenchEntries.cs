/*
 * Adapts the bench targets to calls from Lua: each entry reads its arguments from the Lua stack,
 * calls BenchCounter or BenchFunctions directly and hands the result to LuaEntry.Return, or
 * returns a plain 0 from the setter. OurState's provider registers them by function pointer beside
 * typed delegates of the same names. The counter's entries resolve the server first, while those
 * for static functions pass null in its place.
 */
using Vestra.Lua;

namespace Vestra.Bench.Lua;

/// <summary>The bench types' entries, in the form the generator writes for every published member.</summary>
internal static class BenchEntries
{
    public static int Counter_get_Value(nint L, nint server, nint deferred)
    {
        var svr = LuaEntry.Server(server);
        return LuaEntry.Return(svr, L, LuaEntry.First<BenchCounter>(svr, L, 1).Value, deferred);
    }

    public static int Counter_set_Value(nint L, nint server, nint deferred)
    {
        var svr = LuaEntry.Server(server);
        var o = LuaEntry.First<BenchCounter>(svr, L, 1);
        // A Lua assignment passes object, key and value, so the value is argument 3 and index 2
        // holds the name.
        o.Value = LuaEntry.Arg<int>(svr, L, 3);
        return 0;
    }

    public static int Counter_Add(nint L, nint server, nint deferred)
    {
        var svr = LuaEntry.Server(server);
        LuaEntry.Fit(L, 3);
        var o = LuaEntry.First<BenchCounter>(svr, L, 1);
        var a1 = LuaEntry.Arg<int>(svr, L, 2);
        var a2 = LuaEntry.Arg<int>(svr, L, 3);
        return LuaEntry.Return(svr, L, o.Add(a1, a2), deferred);
    }

    public static int Bench_Add(nint L, nint server, nint deferred)
    {
        LuaEntry.Fit(L, 2);
        var a1 = LuaEntry.First<int>(null, L, 1);
        var a2 = LuaEntry.Arg<int>(null, L, 2);
        return LuaEntry.Return(null, L, BenchFunctions.Add(a1, a2), deferred);
    }

    public static int Bench_Length(nint L, nint server, nint deferred)
    {
        LuaEntry.Fit(L, 1);
        var a1 = LuaEntry.First<string>(null, L, 1);
        return LuaEntry.Return(null, L, BenchFunctions.Length(a1), deferred);
    }

    public static int Bench_Name(nint L, nint server, nint deferred)
    {
        return LuaEntry.Return(null, L, BenchFunctions.Name(), deferred);
    }
}
