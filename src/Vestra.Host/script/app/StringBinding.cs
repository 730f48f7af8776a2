/*
 * Registers a table of static string functions with a Lua state. Most entries are typed lambdas
 * over the host's string methods, while Format and Concat take the raw call because their argument
 * count varies. Comparisons and searches are ordinal, and case changes and formatting use the
 * invariant culture, so results do not depend on the machine's language settings.
 */
using System.Globalization;
using Vestra.Lua;

namespace Vestra.Host.Script.App;

/// <summary>
/// "String": host string operations over Lua strings. Lua strings stay Lua strings, so the instance
/// operations take the string first: <c>String.Length(s)</c>, <c>String.Split(s, ",")</c>,
/// <c>String.Chars(s, 0)</c> (indexing from 0, a one-character string). Positions count UTF-16 units,
/// as the host's strings do.
/// </summary>
internal static class StringBinding
{
    /// <summary>
    /// Names registered twice, such as Substring and IndexOf, differ in their argument count.
    /// Positions start at 0 and the last number of Substring is a length, not an end:
    /// Substring("hello", 1, 3) gives "ell". IndexOf and LastIndexOf return -1 when nothing is
    /// found, and Split keeps empty pieces, so "a,,b" split at "," gives three.
    /// </summary>
    public static void Register(nint L) =>
        LuaSvr.FromState(L).RegisterType<StringTable>("String", t => t
            .Constant("Empty", string.Empty)
            .Static("Length", (string s) => s.Length)
            .Static("Chars", (string s, int index) => s[index].ToString())
            .Static("IsNullOrEmpty", (string? s) => string.IsNullOrEmpty(s))
            .Static("IsNullOrWhiteSpace", (string? s) => string.IsNullOrWhiteSpace(s))
            .RawStatic("Format", Format)
            .RawStatic("Concat", Concat)
            .Static("Join", (string separator, string[] values) => string.Join(separator, values))
            .Static("Split", (string s, string separator) => s.Split(separator))
            .Static("Compare", (string? a, string? b) => string.CompareOrdinal(a, b))
            .Static("Compare", (string? a, string? b, bool ignoreCase) => ignoreCase ? string.Compare(a, b, StringComparison.OrdinalIgnoreCase) : string.CompareOrdinal(a, b))
            .Static("Equals", (string? a, string? b) => string.Equals(a, b, StringComparison.Ordinal))
            .Static("Contains", (string s, string value) => s.Contains(value, StringComparison.Ordinal))
            .Static("StartsWith", (string s, string value) => s.StartsWith(value, StringComparison.Ordinal))
            .Static("EndsWith", (string s, string value) => s.EndsWith(value, StringComparison.Ordinal))
            .Static("IndexOf", (string s, string value) => s.IndexOf(value, StringComparison.Ordinal))
            .Static("IndexOf", (string s, string value, int start) => s.IndexOf(value, start, StringComparison.Ordinal))
            .Static("LastIndexOf", (string s, string value) => s.LastIndexOf(value, StringComparison.Ordinal))
            .Static("Substring", (string s, int start) => s.Substring(start))
            .Static("Substring", (string s, int start, int length) => s.Substring(start, length))
            .Static("Replace", (string s, string oldValue, string newValue) => s.Replace(oldValue, newValue, StringComparison.Ordinal))
            .Static("Insert", (string s, int index, string value) => s.Insert(index, value))
            .Static("Remove", (string s, int start) => s.Remove(start))
            .Static("Remove", (string s, int start, int count) => s.Remove(start, count))
            .Static("Trim", (string s) => s.Trim())
            .Static("TrimStart", (string s) => s.TrimStart())
            .Static("TrimEnd", (string s) => s.TrimEnd())
            .Static("ToUpper", (string s) => s.ToUpperInvariant())
            .Static("ToLower", (string s) => s.ToLowerInvariant())
            .Static("PadLeft", (string s, int width) => s.PadLeft(width))
            .Static("PadRight", (string s, int width) => s.PadRight(width)));

    /// <summary><c>String.Format("{0} of {1}", a, b)</c>: composite formatting, invariant culture.</summary>
    private static int Format(LuaCall call)
    {
        var format = call.Get<string>(1);
        // The format string takes one of the call's arguments, the rest fill the placeholders:
        // Format("{0} of {1}", 3, 5) has ArgCount 3 and two values.
        var args = new object?[call.ArgCount - 1];
        for (int i = 0; i < args.Length; i++)
        {
            // Lua arguments count from 1 and the format is argument 1, so placeholder {0} reads
            // argument 2.
            args[i] = call.Get<object?>(i + 2);
        }

        // A placeholder with no matching value throws FormatException; surplus values are ignored.
        return call.Return(string.Format(CultureInfo.InvariantCulture, format, args));
    }

    /// <summary>
    /// Joins the call's arguments as text with nothing between them; with no arguments the result
    /// is an empty string.
    /// </summary>
    private static int Concat(LuaCall call)
    {
        var parts = new string?[call.ArgCount];
        for (int i = 0; i < parts.Length; i++)
        {
            // The invariant culture keeps the decimal point a dot, so 1.5 joins as "1.5". A null
            // value becomes an empty string.
            parts[i] = Convert.ToString(call.Get<object?>(i + 1), CultureInfo.InvariantCulture);
        }

        return call.Return(string.Concat(parts));
    }

    /// <summary>
    /// Serves only as the type argument of RegisterType, which a static class cannot be.
    /// </summary>
    private sealed class StringTable;
}
