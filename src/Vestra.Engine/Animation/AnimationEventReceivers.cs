using System.Reflection;
using Vestra.Engine.Logging;
using Vestra.Engine.Scene;

namespace Vestra.Engine.Animation;

/// <summary>
/// Delivers an event to the components of an object by the event's function name: every live, enabled
/// component whose class has an instance method of that name taking nothing, one string (it gets the
/// event's string parameter) or one <see cref="AnimationEvent"/> is called, in component order. Methods
/// are looked up once per class and name. A failing receiver is logged and the others still run; an event
/// nobody receives is logged once per function name and object name.
/// </summary>
public static class AnimationEventReceivers
{
    // Looked up once per class and name, from any runtime's main thread.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), Receiver?> s_methods = new();
    private static readonly object?[] s_noArguments = [];
    [ThreadStatic]
    private static object?[]? t_argument;

    /// <summary>Calls the receivers on <paramref name="target"/>; false when there was none.</summary>
    public static bool Deliver(SceneObject target, AnimationEvent animationEvent)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(animationEvent);
        bool received = false;
        var components = target.Components;
        // A receiver may add or remove components: the list is walked up to its length at the start.
        for (int i = 0, n = components.Count; i < n && i < components.Count; i++)
        {
            var component = components[i];
            if (!component.IsAlive || !component.Enabled)
            {
                continue;
            }

            var receiver = Find(component.GetType(), animationEvent.FunctionName);
            if (receiver is null)
            {
                continue;
            }

            received = true;
            Invoke(component, receiver, animationEvent);
        }

        if (!received && target.Scene.ReportedMissingAnimationEvents.Add((animationEvent.FunctionName, target.Name)))
        {
            Log.Warning("AnimationEvent '" + animationEvent.FunctionName + "' on '" + target.Name + "' has no receiver; add a component with a method of that name.");
        }

        return received;
    }

    private static void Invoke(Component component, Receiver receiver, AnimationEvent animationEvent)
    {
        var method = receiver.Method;
        object?[] arguments;
        if (receiver.Takes is null)
        {
            arguments = s_noArguments;
        }
        else
        {
            // One reused argument array: events run on the main thread; only a handler that raises another
            // event while this one runs finds it taken and gets a fresh one.
            arguments = t_argument ?? new object?[1];
            t_argument = null;
            arguments[0] = receiver.Takes == typeof(string) ? animationEvent.StringParameter : animationEvent;
        }

        try
        {
            method.Invoke(component, arguments);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is { } inner and not OutOfMemoryException)
        {
            Log.Error("AnimationEvent '" + animationEvent.FunctionName + "' failed in " + component.GetType().Name + " on '" + component.Name + "': " + inner.Message);
        }
        finally
        {
            if (arguments.Length == 1)
            {
                arguments[0] = null;
                t_argument = arguments;
            }
        }
    }

    private static Receiver? Find(Type type, string name)
    {
        if (s_methods.TryGetValue((type, name), out var cached))
        {
            return cached;
        }

        Receiver? found = null;
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t is not null && found is null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition)
                {
                    continue;
                }

                var p = m.GetParameters();
                if (p.Length == 0 || (p.Length == 1 && (p[0].ParameterType == typeof(string) || p[0].ParameterType == typeof(AnimationEvent))))
                {
                    found = new Receiver(m, p.Length == 0 ? null : p[0].ParameterType);
                    break;
                }
            }
        }

        s_methods[(type, name)] = found;
        return found;
    }

    private sealed record Receiver(MethodInfo Method, Type? Takes);
}
