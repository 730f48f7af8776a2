namespace Vestra.Engine.Platform.Java;

/// <summary>
/// The desktop stand-in of one Java class: its constructors, static methods and static fields. What it
/// does not provide fails as Java would (no such method, no such field).
/// </summary>
public abstract class JavaClassDefinition
{
    protected JavaClassDefinition(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    /// <summary>The fully qualified Java name, for example "java.io.FileReader".</summary>
    public string Name { get; }

    /// <summary>Makes an instance; <paramref name="args"/> hold Java objects as their <see cref="JavaInstance"/>.</summary>
    public virtual JavaInstance Construct(object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        throw JavaException.NoSuchMethod(Name, "<init>", args.Length);
    }

    public virtual object? CallStatic(string method, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        throw JavaException.NoSuchMethod(Name, method, args.Length);
    }

    public virtual object? GetStaticField(string field) => throw JavaException.NoSuchField(Name, field);

    protected JavaException NoSuchMethod(string method, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        return JavaException.NoSuchMethod(Name, method, args.Length);
    }
}
