using Vestra.Lua.Binding;
using Vestra.Lua.Marshalling;
using Vestra.Lua.Native;

namespace Vestra.Lua;

/// <summary>A hand-written host operation: reads its arguments from <paramref name="call"/> and returns <c>call.Return(...)</c> or a pushed count.</summary>
public delegate int LuaRawFunction(LuaCall call);

/// <summary>
/// The arguments of one call of a <see cref="LuaRawFunction"/>, numbered from 1 (for methods, 1 is the
/// object). Valid only during that call.
/// </summary>
public readonly unsafe ref struct LuaCall
{
    private readonly nint _L;
    private readonly int _base;

    internal LuaCall(LuaSvr svr, nint L, int argBase)
    {
        Svr = svr;
        _L = L;
        _base = argBase;
    }

    public LuaSvr Svr { get; }

    public int ArgCount => LuaNative.gettop(_L) - _base;

    public LuaValueKind KindOf(int arg) => (LuaValueKind)LuaNative.type(_L, _base + arg);

    /// <summary>Whether argument <paramref name="arg"/> is a host object of type T (or a value box of T).</summary>
    public bool Is<T>(int arg)
    {
        if (typeof(T).IsValueType)
        {
            return ValueBox<T>.Tag != 0 && VestraNative.vestra_to_value(_L, _base + arg, ValueBox<T>.Tag) != null;
        }

        long slot = VestraNative.vestra_to_object(_L, _base + arg);
        return slot > 0 && Svr.Objects.Get(slot) is T;
    }

    /// <summary>Argument <paramref name="arg"/> converted to T; a wrong type is a Lua error naming the argument.</summary>
    public T Get<T>(int arg) => LuaMarshal.Read<T>(Svr, _L, _base + arg);

    /// <summary>Argument <paramref name="arg"/> as T, or <paramref name="fallback"/> when it is absent or nil.</summary>
    public T GetOr<T>(int arg, T fallback) => KindOf(arg) <= LuaValueKind.Nil ? fallback : Get<T>(arg);

    /// <summary>The single result: <c>return call.Return(value);</c></summary>
    public int Return<T>(T value) => LuaMarshal.Return(Svr, _L, value);

    /// <summary>Pushes one of several results; return their count afterwards.</summary>
    public void Push<T>(T value)
    {
        if (LuaNative.checkstack(_L, 1) == 0)
        {
            throw new InvalidOperationException("Lua stack overflow");
        }

        if (!LuaMarshal.Push(Svr, _L, value))
        {
            throw new LuaRaiseException();
        }
    }
}
