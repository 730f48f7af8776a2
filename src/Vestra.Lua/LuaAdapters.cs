using Vestra.Lua.Marshalling;
using Vestra.Lua.Native;

namespace Vestra.Lua;

/// <summary>
/// Typed callbacks made from Lua functions: where a registered operation expects a delegate and Lua
/// passes a function, the function is wrapped in the adapter of that delegate type. Each adapter calls
/// the function in protected mode; a Lua error goes to the error handler and the adapter returns the
/// result type's default. Register an adapter for each callback kind the registered surface has.
/// </summary>
public static unsafe class LuaAdapters
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Func<LuaFunctionRef, Delegate>> s_factories = new();

    static LuaAdapters()
    {
        Register<Action>(f => f.Call);
        Register<Action<int>>(f => f.Call);
        Register<Action<string>>(f => f.Call);
        Register<Action<int, string>>(f => f.Call);
        Register<Action<float>>(f => f.Call);
        Register<Action<bool>>(f => f.Call);
        Register<Func<int>>(f => () => f.Invoke<int>());
        Register<Func<bool>>(f => () => f.Invoke<bool>());
        Register<Func<int, bool>>(f => v => f.Invoke<int, bool>(v));
        Register<Predicate<int>>(f => v => f.Invoke<int, bool>(v));
        Register<Func<int, int, int>>(f => (a, b) => f.Invoke<int, int, int>(a, b));
        Register<Comparison<int>>(f => (a, b) => f.Invoke<int, int, int>(a, b));
    }

    /// <summary>Adds (or replaces) the adapter for <typeparamref name="TDelegate"/>.</summary>
    public static void Register<TDelegate>(Func<LuaFunctionRef, TDelegate> factory)
        where TDelegate : Delegate
    {
        ArgumentNullException.ThrowIfNull(factory);
        s_factories[typeof(TDelegate)] = factory;
    }

    public static bool Has(Type delegateType) => s_factories.ContainsKey(delegateType);

    internal static T ReadDelegate<T>(LuaSvr svr, nint L, int idx)
    {
        if (VestraNative.vestra_to_object(L, idx) is > 0 and var slot && svr.Objects.Get(slot) is T existing)
        {
            return existing;
        }

        var function = LuaMarshal.ReadFunctionRef(svr, L, idx);
        if (function is null)
        {
            return default!;
        }

        if (!s_factories.TryGetValue(typeof(T), out var factory))
        {
            function.Dispose();
            throw new NotSupportedException($"No Lua callback adapter for {typeof(T).Name}; add one with LuaAdapters.Register.");
        }

        return (T)(object)factory(function);
    }
}
