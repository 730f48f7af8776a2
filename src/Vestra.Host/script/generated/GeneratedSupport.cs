namespace Vestra.Host.Script.Generated;

/// <summary>Conversions the generated registrations share.</summary>
internal static class GeneratedSupport
{
    /// <summary>A read-only sequence as a Lua table (a copy: Lua cannot change the host's list).</summary>
    public static T[]? ToArray<T>(IEnumerable<T>? items) => items is null ? null : [.. items];
}
