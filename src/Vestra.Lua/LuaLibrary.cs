using System.Runtime.InteropServices;

namespace Vestra.Lua;

/// <summary>
/// Which Lua library the binding calls. A state must be driven by the Lua code that made it: by default
/// that is the Lua 5.4 shared library KeraLua loads (liblua54.so next to the app), which a native
/// engine links against. A native engine that carries its own Lua and exports its C API can be named
/// here instead, once, before the first <see cref="LuaSvr"/> is made.
/// </summary>
public static class LuaLibrary
{
    private static readonly Lock s_gate = new();
    private static nint s_owner;
    private static bool s_chosen;

    /// <summary>The Lua C API entry point every Lua library exports; a library without it carries no Lua.</summary>
    public const string ProbeSymbol = "lua_newstate";

    /// <summary>
    /// Makes the binding resolve the Lua C API from the loaded library <paramref name="library"/> (or the
    /// libraries it links), when it exports it. False when it does not, or when the binding has chosen
    /// its Lua already (a server was made before).
    /// </summary>
    public static bool UseLuaOf(nint library)
    {
        if (library == 0 || !NativeLibrary.TryGetExport(library, ProbeSymbol, out _))
        {
            return false;
        }

        lock (s_gate)
        {
            if (s_chosen)
            {
                return false;
            }

            s_owner = library;
            return true;
        }
    }

    /// <summary>The library named by <see cref="UseLuaOf"/>, or zero; from now on the choice is fixed.</summary>
    internal static nint Take()
    {
        lock (s_gate)
        {
            s_chosen = true;
            return s_owner;
        }
    }
}
