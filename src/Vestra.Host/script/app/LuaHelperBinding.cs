using Vestra.Lua;

namespace Vestra.Host.Script.App;

/// <summary>"LuaHelper": every public static method of <see cref="LuaHelper"/>, from all its files, under its own name.</summary>
internal static class LuaHelperBinding
{
    public static void Register(nint L) =>
        LuaSvr.FromState(L).RegisterType<LuaHelperTable>("LuaHelper", t => t.StaticMethodsOf(typeof(LuaHelper)));

    private sealed class LuaHelperTable;
}
