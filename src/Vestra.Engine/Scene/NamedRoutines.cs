/*
 * Starts a component's routine from its method name: reflection finds the method on the runtime
 * type, and invoking it gives the enumerator for the caller to step.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Vestra.Engine.Scene;

/// <summary>Finds a component's routine by method name; looked up once per type and name.</summary>
internal static class NamedRoutines
{
    /// <summary>
    /// A null value records a failed lookup, so a wrong name throws again without another search.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_cache = new();

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Components are kept whole; the app is not trimmed.")]
    public static IEnumerator Create(Component component, string methodName)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        var type = component.GetType();
        var method = s_cache.GetOrAdd((type, methodName), static key =>
        {
            // The empty type list picks the parameterless overload; private methods declared on a
            // base class are not found.
            var m = key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            // A method returning IEnumerator<int> passes, one returning IEnumerable does not.
            return m is not null && typeof(IEnumerator).IsAssignableFrom(m.ReturnType) ? m : null;
        });

        if (method is null)
        {
            throw new ArgumentException($"{type.Name} has no parameterless method '{methodName}' returning IEnumerator; add one or pass the routine itself.", nameof(methodName));
        }

        // For an iterator method this only creates the enumerator; its body starts at the first
        // MoveNext.
        return (IEnumerator)method.Invoke(component, null)!;
    }
}
