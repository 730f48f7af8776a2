/*
 * Recovers an operation's parameter and result types from the generic arguments of its thunk's
 * class, giving one signature for a plain thunk and one per member for an overload group.
 */
using Vestra.Lua.Binding;

namespace Vestra.Lua;

/// <summary>Reads a thunk's signature from its generic arguments: registration keeps no other record of it.</summary>
internal static class ThunkSignatures
{
    public static List<LuaSignature> Of(LuaThunk thunk, bool dropSelf)
    {
        var list = new List<LuaSignature>();
        if (thunk is OverloadThunk overloads)
        {
            // Members come in ascending argument count, so the signatures do too.
            foreach (var t in overloads.Members)
            {
                list.AddRange(Of(t, dropSelf));
            }

            return list;
        }

        list.Add(One(thunk, dropSelf));
        return list;
    }

    private static LuaSignature One(LuaThunk thunk, bool dropSelf)
    {
        var type = thunk.GetType();
        if (thunk is RawThunk)
        {
            return new LuaSignature(null, null);
        }

        var args = type.IsGenericType ? type.GetGenericArguments() : [];
        // A generic type's name ends in a backtick and a number, hence the prefix tests; renaming
        // a thunk class changes which case it meets.
        string name = type.Name;
        int skip = dropSelf ? 1 : 0;
        if (name.StartsWith("FuncThunk", StringComparison.Ordinal))
        {
            // With dropSelf, arguments TSelf, int, bool give the parameter int and the result
            // bool.
            return new LuaSignature(args[skip..^1], args[^1]);
        }

        if (name.StartsWith("ActionThunk", StringComparison.Ordinal))
        {
            // A parameterless action has no generic arguments, and slicing an empty array from 1
            // would throw.
            return new LuaSignature(args.Length > skip ? args[skip..] : [], null);
        }

        if (name.StartsWith("IndexGetThunk", StringComparison.Ordinal))
        {
            return new LuaSignature([args[1]], args[2]);
        }

        // Getters, setters and anything else: the value type is the last argument.
        return new LuaSignature([], args.Length > 0 ? args[^1] : null);
    }
}
