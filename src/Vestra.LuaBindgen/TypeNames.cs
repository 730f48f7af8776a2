/*
 * Spells reflected types in two ways: CSharp gives names for generated source, and Lua gives the
 * names shown in the reference. Both recurse through arrays and type arguments or delegate
 * signatures. Neither keeps state; Lua asks its caller for published names through luaNameOf.
 */
using System.Numerics;
using System.Text;

namespace Vestra.LuaBindgen;

/// <summary>C# spellings of reflected types, fully qualified so that generated code needs no usings.</summary>
internal static class TypeNames
{
    private static readonly Dictionary<Type, string> s_keywords = new()
    {
        [typeof(void)] = "void", [typeof(int)] = "int", [typeof(long)] = "long", [typeof(short)] = "short",
        [typeof(byte)] = "byte", [typeof(sbyte)] = "sbyte", [typeof(uint)] = "uint", [typeof(ulong)] = "ulong",
        [typeof(ushort)] = "ushort", [typeof(float)] = "float", [typeof(double)] = "double", [typeof(bool)] = "bool",
        [typeof(char)] = "char", [typeof(string)] = "string", [typeof(object)] = "object",
    };

    public static string CSharp(Type t)
    {
        // Keywords come first and end the recursion, so int[] becomes int plus [] with no global::
        // prefix.
        if (s_keywords.TryGetValue(t, out var k))
        {
            return k;
        }

        if (t.IsArray)
        {
            return CSharp(t.GetElementType()!) + "[]";
        }

        var sb = new StringBuilder("global::");
        if (t.IsNested)
        {
            // The declaring type's own prefix is cut off, as it was already appended:
            // Environment.SpecialFolder becomes global::System.Environment.SpecialFolder, not a
            // name with global:: twice.
            sb.Append(CSharp(t.DeclaringType!)["global::".Length..]).Append('.');
        }
        else if (!string.IsNullOrEmpty(t.Namespace))
        {
            sb.Append(t.Namespace).Append('.');
        }

        string name = t.Name;
        // Reflection names a generic type with its arity, as in List`1. The part from the backtick
        // on is dropped and the arguments follow in angle brackets, giving
        // global::System.Collections.Generic.List<int>.
        int tick = name.IndexOf('`', StringComparison.Ordinal);
        sb.Append(tick < 0 ? name : name[..tick]);
        if (t.IsGenericType)
        {
            sb.Append('<').AppendJoin(", ", t.GetGenericArguments().Select(CSharp)).Append('>');
        }

        return sb.ToString();
    }

    /// <summary>How the reference names a type for a script's author.</summary>
    public static string Lua(Type? t, Func<Type, string?> luaNameOf)
    {
        // The empty string tells the delegate branch below that there is no result to show.
        if (t is null || t == typeof(void))
        {
            return "";
        }

        if (t == typeof(string) || t == typeof(char))
        {
            return "string";
        }

        if (t == typeof(bool))
        {
            return "boolean";
        }

        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte))
        {
            return "integer";
        }

        if (t == typeof(float) || t == typeof(double))
        {
            return "number";
        }

        // Has to precede the general array case, which would call it integer[].
        if (t == typeof(byte[]))
        {
            return "string (bytes)";
        }

        if (t == typeof(object))
        {
            return "any";
        }

        if (t.IsArray)
        {
            return Lua(t.GetElementType(), luaNameOf) + "[]";
        }

        if (t.Name == "LuaFunctionRef")
        {
            return "function";
        }

        if (typeof(Delegate).IsAssignableFrom(t))
        {
            var invoke = t.GetMethod("Invoke")!;
            var ps = string.Join(", ", invoke.GetParameters().Select(p => Lua(p.ParameterType, luaNameOf)));
            var r = Lua(invoke.ReturnType, luaNameOf);
            // Func<int, string> reads function(integer): string, and a plain Action reads
            // function().
            return r.Length == 0 ? $"function({ps})" : $"function({ps}): {r}";
        }

        if (t.IsEnum)
        {
            return luaNameOf(t) ?? t.Name;
        }

        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Matrix4x4))
        {
            return t.Name;
        }

        // A type without a published Lua name falls back to its short C# name.
        return luaNameOf(t) ?? t.Name;
    }
}
