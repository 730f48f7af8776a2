/*
 * Builds a typed thunk from a reflected static method, and the text and equality thunks of a value
 * type. FromMethod first refuses signatures a thunk cannot carry, then derives a delegate type and
 * a thunk type from one list of types. Sharing that list is what makes the delegate fit the
 * thunk's constructor.
 */
using System.Reflection;

namespace Vestra.Lua.Binding;

/// <summary>Builds thunks from reflected members, at registration time only.</summary>
internal static class ThunkFactory
{
    public static LuaThunk FromMethod(MethodInfo method)
    {
        var parameters = method.GetParameters();
        if (parameters.Length >= ThunkTypes.Funcs.Length)
        {
            throw new NotSupportedException($"{method.DeclaringType?.Name}.{method.Name} has {parameters.Length} parameters; Lua thunks take at most {ThunkTypes.Funcs.Length - 1}.");
        }

        foreach (var p in parameters)
        {
            // By-ref and pointer types cannot be generic type arguments.
            if (p.ParameterType.IsByRef || p.ParameterType.IsPointer)
            {
                throw new NotSupportedException($"{method.DeclaringType?.Name}.{method.Name}: parameter '{p.Name}' is passed by reference, which Lua cannot do.");
            }
        }

        var types = parameters.Select(p => p.ParameterType).ToList();
        Type thunkType;
        Type delegateType;
        if (method.ReturnType == typeof(void))
        {
            // Without parameters both types are non-generic, and MakeGenericType would throw on
            // them.
            delegateType = types.Count == 0 ? typeof(Action) : System.Linq.Expressions.Expression.GetActionType([.. types]);
            thunkType = types.Count == 0 ? ThunkTypes.Actions[0] : ThunkTypes.Actions[types.Count].MakeGenericType([.. types]);
        }
        else
        {
            // The result type goes last, as Func expects: int and string returning bool make a
            // list of three, yet the thunk is Funcs[2], indexed by parameters alone.
            types.Add(method.ReturnType);
            delegateType = System.Linq.Expressions.Expression.GetFuncType([.. types]);
            thunkType = ThunkTypes.Funcs[parameters.Length].MakeGenericType([.. types]);
        }

        // No self type is in the list, so an instance method fails to bind here.
        var target = method.CreateDelegate(delegateType);
        return (LuaThunk)Activator.CreateInstance(thunkType, target)!;
    }

    public static LuaThunk ValueToString(Type type) =>
        (LuaThunk)Activator.CreateInstance(typeof(ValueToStringThunk<>).MakeGenericType(type))!;

    public static LuaThunk ValueEquals(Type type) =>
        (LuaThunk)Activator.CreateInstance(typeof(ValueEqualsThunk<>).MakeGenericType(type))!;
}
