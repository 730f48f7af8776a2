namespace Vestra.Engine.Platform.Java;

/// <summary>
/// The classes the Java bridge knows on the desktop. The built-in ones are the Android activity
/// ("com.corvane.nox2d.android.Nox2DActivity"), "java.io.FileReader", "java.io.BufferedReader" and
/// "android.os.Build"; an app may register more. Main thread only, like the bridge itself.
/// </summary>
public static class JavaRuntime
{
    private static readonly Dictionary<string, JavaClassDefinition> s_classes = new(StringComparer.Ordinal);

    static JavaRuntime()
    {
        Register(new Nox2DActivityClass());
        Register(new FileReaderClass());
        Register(new BufferedReaderClass());
        Register(new AndroidBuildClass());
    }

    /// <summary>Adds or replaces the class of that name.</summary>
    public static void Register(JavaClassDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        s_classes[definition.Name] = definition;
    }

    /// <summary>The class of that name; a name it does not know fails as Java's class loader would.</summary>
    public static JavaClassDefinition FindClass(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        return s_classes.TryGetValue(className, out var definition) ? definition : throw JavaException.ClassNotFound(className);
    }

    /// <summary>Java objects cross as their instances.</summary>
    internal static object?[] Unwrap(object?[] args)
    {
        object?[]? copy = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] is JavaObject obj)
            {
                copy ??= (object?[])args.Clone();
                copy[i] = obj.Instance;
            }
        }

        return copy ?? args;
    }

    internal static T Convert<T>(object? result, string className, string member)
    {
        if (result is T typed)
        {
            return typed;
        }

        if (result is null && default(T) is null)
        {
            return default!;
        }

        throw new JavaException("java.lang.ClassCastException", $"{className}.{member} gave {result?.GetType().Name ?? "null"}, not {typeof(T).Name}");
    }
}
