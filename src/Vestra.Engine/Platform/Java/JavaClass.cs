namespace Vestra.Engine.Platform.Java;

/// <summary>A Java class reached through the bridge: its static methods and static fields, by name.</summary>
public sealed class JavaClass
{
    public JavaClass(string className)
    {
        Definition = JavaRuntime.FindClass(className);
    }

    public JavaClassDefinition Definition { get; }

    public string Name => Definition.Name;

    public void CallStatic(string method, params object?[] args) => Definition.CallStatic(method, JavaRuntime.Unwrap(args));

    public T CallStatic<T>(string method, params object?[] args) =>
        JavaRuntime.Convert<T>(Definition.CallStatic(method, JavaRuntime.Unwrap(args)), Name, method);

    public T GetStatic<T>(string field) => JavaRuntime.Convert<T>(Definition.GetStaticField(field), Name, field);
}
