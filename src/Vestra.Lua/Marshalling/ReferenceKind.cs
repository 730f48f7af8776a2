using System.Reflection;

namespace Vestra.Lua.Marshalling;

internal enum RefKind
{
    HostObject,
    Object,
    FunctionRef,
    Bytes,
    Array,
    Delegate,
}

/// <summary>How a reference type T is read from Lua, decided once per T (reflection here only, never per call).</summary>
internal static class ReferenceKind<T>
{
    public static readonly RefKind Kind;

    public static readonly Func<LuaSvr, nint, int, T>? Reader;

    static ReferenceKind()
    {
        var t = typeof(T);
        if (t == typeof(object))
        {
            Kind = RefKind.Object;
        }
        else if (t == typeof(LuaFunctionRef))
        {
            Kind = RefKind.FunctionRef;
        }
        else if (t == typeof(byte[]))
        {
            Kind = RefKind.Bytes;
        }
        else if (t.IsArray && t.GetArrayRank() == 1)
        {
            Kind = RefKind.Array;
            var method = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ReadArray), BindingFlags.Public | BindingFlags.Static)!
                .MakeGenericMethod(t.GetElementType()!);
            Reader = method.CreateDelegate<Func<LuaSvr, nint, int, T>>();
        }
        else if (typeof(Delegate).IsAssignableFrom(t))
        {
            Kind = RefKind.Delegate;
            Reader = LuaAdapters.ReadDelegate<T>;
        }
        else
        {
            Kind = RefKind.HostObject;
        }
    }
}

/// <summary>Value types that are neither primitives, enums nor registered value boxes cannot cross.</summary>
internal static class StructReader<T>
{
    public static T Read(LuaSvr svr, nint L, int idx) =>
        throw new NotSupportedException($"{typeof(T).Name} cannot cross to Lua; register it as a value type with LuaSvr.RegisterValueType.");
}
