using System.Runtime.CompilerServices;

namespace Vestra.Lua.Marshalling;

/// <summary>
/// A struct that crosses to Lua by value, as a userdata holding its bytes (vectors, quaternions, colours,
/// matrices). One representation everywhere: a copy in, a copy out, operators as metamethods.
/// </summary>
internal static class ValueBox<T>
{
    /// <summary>Process-wide tag stored in every box of this type; 0 while not registered.</summary>
    public static ulong Tag;

    public static string LuaName = typeof(T).Name;
}

/// <summary>The registered value types by tag, for reading and pushing them as objects.</summary>
internal static class ValueBoxes
{
    // Servers on several threads register value types at once; readers take the table as it stands.
    private static readonly Lock s_gate = new();
    private static volatile Entry[] s_byTag = [new Entry(typeof(void), "?", null!, null!)];
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, ulong> s_tags = new();

    internal sealed record Entry(Type Type, string LuaName, Func<nint, object> Read, Func<LuaSvr, nint, object, bool> Push);

    public static ulong Register<T>(string luaName)
        where T : unmanaged
    {
        if (ValueBox<T>.Tag != 0)
        {
            return ValueBox<T>.Tag;
        }

        if (Unsafe.SizeOf<T>() > Native.VestraNative.MaxValueSize)
        {
            throw new ArgumentException($"{typeof(T).Name} is {Unsafe.SizeOf<T>()} bytes; value types crossing to Lua hold at most {Native.VestraNative.MaxValueSize}.");
        }

        lock (s_gate)
        {
            if (ValueBox<T>.Tag != 0)
            {
                return ValueBox<T>.Tag;
            }

            var byTag = s_byTag;
            ulong tag = (ulong)byTag.Length;
            s_byTag = [.. byTag, new Entry(typeof(T), luaName, ReadBoxed<T>, static (svr, L, o) => LuaMarshal.PushValue(svr, L, (T)o))];
            s_tags[typeof(T)] = tag;
            ValueBox<T>.LuaName = luaName;
            Volatile.Write(ref ValueBox<T>.Tag, tag);
            return tag;
        }
    }

    public static Entry? ByTag(ulong tag)
    {
        var byTag = s_byTag;
        return tag > 0 && tag < (ulong)byTag.Length ? byTag[(int)tag] : null;
    }

    public static Entry? ByType(Type type) => s_tags.TryGetValue(type, out var tag) ? s_byTag[(int)tag] : null;

    private static unsafe object ReadBoxed<T>(nint data)
        where T : unmanaged => Unsafe.ReadUnaligned<T>((void*)data);
}
