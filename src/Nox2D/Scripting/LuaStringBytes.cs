using System.Runtime.InteropServices;

namespace Nox2D.Scripting;

/// <summary>
/// A Lua string's bytes read in place: the binding's own string read copies them into a new array and
/// a new string, which a text set every frame would pay for every frame.
/// </summary>
internal static unsafe partial class LuaStringBytes
{
    /// <summary>The bytes of the string (or number, which Lua turns into one) at <paramref name="index"/>; valid while it stays on the stack.</summary>
    public static ReadOnlySpan<byte> At(nint state, int index)
    {
        nuint length;
        byte* bytes = lua_tolstring(state, index, &length);
        return bytes is null ? default : new ReadOnlySpan<byte>(bytes, checked((int)length));
    }

    // The same library the binding loads: KeraLua's lua54.
    [LibraryImport("lua54")]
    private static partial byte* lua_tolstring(nint state, int index, nuint* length);
}
