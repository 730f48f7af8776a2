using Vestra.Lua.Marshalling;
using Vestra.Lua.Native;

namespace Vestra.Lua.Binding;

/// <summary>An argument of the wrong type; becomes "bad argument #n to 'name' (x expected, got y)".</summary>
internal sealed class LuaArgumentException(int index, string expected) : Exception($"{expected} expected")
{
    public int Index { get; } = index;

    public string Expected { get; } = expected;

    public string Describe(nint L, LuaThunk thunk) =>
        $"bad argument #{Index - thunk.ArgBase} to '{thunk.Name}' ({Expected} expected, got {LuaMarshal.TypeName(thunk.Svr, L, Index)})";
}

/// <summary>
/// A Lua value the host cannot take as it is (a table that contains itself, or one nested or spread too
/// far); reported to Lua as an error from a host operation, and logged as a Lua error where the host
/// reads a result.
/// </summary>
internal sealed class LuaConversionException(string message) : Exception(message);

/// <summary>A protected Lua operation failed; its error value is on the stack top and is raised as it is.</summary>
internal sealed class LuaRaiseException() : Exception("Lua error value on the stack");

/// <summary>Lua status codes, reported each for what it is.</summary>
internal static class LuaStatus
{
    public static string Describe(int status) => status switch
    {
        LuaNative.LUA_OK => "ok",
        LuaNative.LUA_YIELD => "yield",
        LuaNative.LUA_ERRRUN => "runtime error",
        LuaNative.LUA_ERRSYNTAX => "syntax error",
        LuaNative.LUA_ERRMEM => "memory error",
        LuaNative.LUA_ERRERR => "error in the error handler",
        _ => "status " + status.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}
