using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Vestra.Host.Script.Generated;

/// <summary>Conversions the generated registrations share.</summary>
internal static class GeneratedSupport
{
    /// <summary>A read-only sequence as a Lua table (a copy: Lua cannot change the host's list).</summary>
    public static T[]? ToArray<T>(IEnumerable<T>? items) => items is null ? null : [.. items];

    /// <summary>The object of an instance member call, which Lua passes first; nil there is refused as Lua refuses a bad argument.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Self<T>(T? self, string member, string type)
        where T : class
    {
        if (self is null)
        {
            ThrowNoSelf(member, type);
        }

        return self;
    }

    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowNoSelf(string member, string type) =>
        throw new ScriptArgumentException($"bad argument #1 to '{member}' ({type} expected, got nil)", "self");
}
