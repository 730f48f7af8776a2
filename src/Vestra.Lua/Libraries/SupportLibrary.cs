using Vestra.Lua.Binding;
using Vestra.Lua.Marshalling;
using Vestra.Lua.Native;

namespace Vestra.Lua.Libraries;

/// <summary>
/// The binding layer's own library, the global <c>vestra</c>: <c>vestra.isnull(v)</c> (nil, or a host
/// object that its type reports as destroyed), <c>vestra.typename(v)</c> (the Lua name of a host type,
/// or Lua's type name), <c>vestra.has(t, name)</c> (whether <c>t[name]</c> reads as a value without an
/// error: the test for an optional member, as an unknown name raises) and <c>vestra.version</c>.
/// </summary>
internal static unsafe class SupportLibrary
{
    public const string Version = "1.0";

    public static void Open(LuaSvr svr)
    {
        // It reads like a plain table: vestra.ext is there only with the extension library, and scripts test for it.
        var entry = svr.RegisterType<SupportLibraryTable>("vestra", t => t
            .UnknownStaticsAreNil()
            .Constant("version", Version)
            .RawStatic("isnull", static call => call.Return(IsNull(call)))
            .RawStatic("typename", static call => call.Return(call.KindOf(1) == LuaValueKind.None ? "no value" : TypeName(call))), publish: true);

        // In C: it only indexes, under protection, and no host code need run for it.
        var L = svr.MainState;
        Stack.Reserve(L, 4);
        Stack.PushClosure(L, VestraNative.CLOSURE_HAS, 0);
        Stack.SetPath(L, "vestra.has");
        entry.StaticReadNames.Add("has");
    }

    private static bool IsNull(LuaCall call)
    {
        if (call.KindOf(1) <= LuaValueKind.Nil)
        {
            return true;
        }

        var o = call.KindOf(1) == LuaValueKind.Userdata ? call.Get<object?>(1) : null;
        return o is not null && call.Svr.EntryOf(o.GetType())?.IsAlive is { } alive && !alive(o);
    }

    private static string TypeName(LuaCall call)
    {
        var o = call.KindOf(1) == LuaValueKind.Userdata ? call.Get<object?>(1) : null;
        return o is null ? call.KindOf(1).ToString().ToLowerInvariant() : call.Svr.LuaNameOf(o.GetType());
    }

    private sealed class SupportLibraryTable;
}
