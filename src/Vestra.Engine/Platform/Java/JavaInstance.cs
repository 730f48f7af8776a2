namespace Vestra.Engine.Platform.Java;

/// <summary>One object of a <see cref="JavaClassDefinition"/>: its instance methods.</summary>
public abstract class JavaInstance
{
    protected JavaInstance(JavaClassDefinition javaClass)
    {
        ArgumentNullException.ThrowIfNull(javaClass);
        Class = javaClass;
    }

    public JavaClassDefinition Class { get; }

    public virtual object? Call(string method, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        throw JavaException.NoSuchMethod(Class.Name, method, args.Length);
    }

    /// <summary>The bridge's reference is dropped (not a Java method: a closed stream stays closed only through "close").</summary>
    public virtual void Release()
    {
    }
}

/// <summary>An instance with no methods of its own (for classes used only for their static members).</summary>
internal sealed class PlainJavaInstance(JavaClassDefinition javaClass) : JavaInstance(javaClass);
