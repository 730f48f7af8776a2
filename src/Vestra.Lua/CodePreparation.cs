using System.Reflection;
using System.Runtime.CompilerServices;

namespace Vestra.Lua;

/// <summary>
/// Compiles the binding's code ahead of its first use, on whatever thread asks: the attach runs whole in
/// one frame, and each method compiled there for the first time makes that frame longer.
/// </summary>
public static class CodePreparation
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>The binding's own non-generic code: the server, the builders' shared code, the marshalling and stack helpers.</summary>
    public static void PrepareBinding()
    {
        PrepareAssembly(typeof(LuaSvr).Assembly);

        // Host classes share one compiled builder and registration.
        PrepareRegistrationOf(typeof(object));
    }

    /// <summary>
    /// The kinds of operation <paramref name="svr"/> registered: what calling them runs the first time
    /// (each kind's call code, and the marshalling of each type they read or return, generic code that
    /// only a call, or <see cref="PrepareOperations"/>, compiles). Taken from a warm-up server before it
    /// gives its operations up.
    /// </summary>
    public static LuaOperationKinds KindsOfOperations(LuaSvr svr)
    {
        ArgumentNullException.ThrowIfNull(svr);
        var kinds = new LuaOperationKinds();
        foreach (int id in svr.OperationIds)
        {
            if (Binding.LuaThunk.ById(id)?.GetType() is { } type && kinds.Operations.Add(type) && type.IsGenericType)
            {
                foreach (var argument in type.GetGenericArguments())
                {
                    // Reference types share one compiled form.
                    kinds.Values.Add(argument.IsValueType ? argument : typeof(object));
                }
            }
        }

        return kinds;
    }

    /// <summary>Compiles what <paramref name="kinds"/> name, on whatever thread asks.</summary>
    public static void PrepareOperations(LuaOperationKinds kinds)
    {
        ArgumentNullException.ThrowIfNull(kinds);
        foreach (var type in kinds.Operations)
        {
            PrepareDeclaredMethods(type);
        }

        var marshalling = typeof(Marshalling.LuaMarshal).GetMethods(Declared)
            .Where(m => m.IsGenericMethodDefinition && m.GetGenericArguments().Length == 1)
            .ToArray();
        foreach (var type in kinds.Values)
        {
            foreach (var method in marshalling)
            {
                try
                {
                    Prepare(method.MakeGenericMethod(type));
                }
                catch (ArgumentException)
                {
                    // Its constraints do not fit this type: not a reader it uses.
                }
            }
        }
    }

    /// <summary>What registering <paramref name="type"/> runs besides its own build: the builder and the server's registration.</summary>
    internal static void PrepareRegistrationOf(Type type)
    {
        PrepareDeclaredMethods(typeof(LuaTypeBuilder<>).MakeGenericType(type));
        foreach (var m in typeof(LuaSvr).GetMethods(Declared))
        {
            if (m.IsGenericMethodDefinition && m.Name is nameof(LuaSvr.RegisterType) or nameof(LuaSvr.RegisterValueType))
            {
                try
                {
                    Prepare(m.MakeGenericMethod(type));
                }
                catch (ArgumentException)
                {
                    // Its constraints do not fit this type: not the registration it uses.
                }
            }
        }
    }

    /// <summary>
    /// Every method of <paramref name="assembly"/> that can be compiled without knowing type arguments,
    /// so that the first frames that use them do not stop to compile them.
    /// </summary>
    public static void PrepareAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        foreach (var type in assembly.GetTypes())
        {
            if (!type.ContainsGenericParameters)
            {
                PrepareDeclaredMethods(type);
            }
        }
    }

    /// <summary>
    /// Each method, constructor included, that <paramref name="type"/> declares and that is not generic
    /// itself. Calls into native code are left alone: preparing them would bind their library from this thread.
    /// </summary>
    public static void PrepareDeclaredMethods(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (var m in type.GetMethods(Declared))
        {
            if (!m.IsGenericMethodDefinition && !m.IsAbstract && (m.Attributes & MethodAttributes.PinvokeImpl) == 0)
            {
                Prepare(m);
            }
        }

        foreach (var c in type.GetConstructors(Declared))
        {
            Prepare(c);
        }
    }

    /// <summary>Compiles one method; one that cannot be prepared (it is called from native code only, say) is left to its first call.</summary>
    public static void Prepare(MethodBase? method)
    {
        if (method is null)
        {
            return;
        }

        try
        {
            var declaring = method.DeclaringType;
            if (declaring is { IsGenericType: true, ContainsGenericParameters: false })
            {
                RuntimeHelpers.PrepareMethod(method.MethodHandle, [.. declaring.GetGenericArguments().Select(t => t.TypeHandle)]);
            }
            else
            {
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
            }
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or InvalidOperationException or TypeLoadException or BadImageFormatException or InvalidProgramException)
        {
            // Left to its first call.
        }
    }
}
