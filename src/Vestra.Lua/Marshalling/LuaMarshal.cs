using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vestra.Lua.Binding;
using Vestra.Lua.Native;

namespace Vestra.Lua.Marshalling;

/// <summary>
/// The one rule set for values crossing between Lua and the host (see docs/lua-binding.md).
/// <see cref="Read{T}"/> converts a Lua value to T or throws <see cref="LuaArgumentException"/>;
/// <see cref="Return{T}"/> hands a host function's single result to Lua (what allocates is pushed by the
/// native trampoline afterwards); <see cref="Push{T}"/> pushes under protection anywhere else.
/// The type tests on T are folded by the JIT for value types, so primitives cost one Lua API call.
/// </summary>
internal static unsafe partial class LuaMarshal
{
    internal static NativeRecord* Record => ThreadScratch.Record;

    internal static byte* Encode(string s, out int len) => ThreadScratch.Encode(s, out len);
}
