using Vestra.Lua.Native;

namespace Vestra.Lua.Debugging;

/// <summary>Whether a Lua thread is suspended in a yield.</summary>
public static unsafe class LuaThreadStatus
{
    public static bool IsYielded(nint thread) => thread != 0 && LuaNative.status(thread) == LuaNative.LUA_YIELD;
}
