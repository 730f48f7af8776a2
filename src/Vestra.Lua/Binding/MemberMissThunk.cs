using Vestra.Lua.Marshalling;
using Vestra.Lua.Native;

namespace Vestra.Lua.Binding;

/// <summary>
/// The error of a name that a type has no member of, raised from the type's index functions (stack:
/// anything, the name, what it was used for): it names the type and the nearest names the type has.
/// One per type; only a miss runs it.
/// </summary>
internal sealed class MemberMissThunk(TypeEntry entry) : LuaThunk
{
    // What the name was used for, as the native index functions pass it.
    private const int Read = 1;
    private const int Write = 2;
    private const int StaticRead = 3;
    private const int StaticWrite = 4;

    public override int Invoke(nint L) => RaiseMessageWithWhere(L, Describe(LuaMarshal.ReadString(L, 2) ?? "?", (int)ReadKind(L)));

    private static unsafe long ReadKind(nint L) => LuaNative.tointegerx(L, 3, null);

    internal string Describe(string name, int kind)
    {
        string type = entry.LuaName;
        var (message, candidates) = kind switch
        {
            Write when entry.InstanceReadNames.Contains(name) => ($"no writable member '{name}' in '{type}' (it can only be read)", []),
            Write => ($"no writable member '{name}' in '{type}'", entry.InstanceWriteNames),
            StaticRead when entry.InstanceReadNames.Contains(name) => ($"'{name}' is a member of '{type}' objects, not of the class table '{type}'", []),
            StaticWrite when entry.StaticReadNames.Contains(name) => ($"no writable static member '{name}' in '{type}' (it can only be read)", []),
            StaticWrite => ($"no writable static member '{name}' in '{type}'", entry.StaticWriteNames),
            StaticRead => ($"no member '{name}' in '{type}'", entry.StaticReadNames),
            _ => ($"no member '{name}' in '{type}'", entry.InstanceReadNames),
        };
        return message + NameSuggestions.DidYouMean(NameSuggestions.Nearest(name, candidates));
    }
}
