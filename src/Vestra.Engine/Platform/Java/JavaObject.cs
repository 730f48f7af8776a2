namespace Vestra.Engine.Platform.Java;

/// <summary>
/// A Java object made through the bridge by class name and constructor arguments. Instance and static
/// methods are called by name; a Java object passed as an argument crosses as itself.
/// </summary>
public sealed class JavaObject : IDisposable
{
    private JavaInstance? _instance;

    public JavaObject(string className, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        Class = new JavaClass(className);
        _instance = Class.Definition.Construct(JavaRuntime.Unwrap(args));
    }

    public JavaClass Class { get; }

    internal JavaInstance Instance => _instance ?? throw new ObjectDisposedException(nameof(JavaObject), $"The {Class.Name} object has been disposed.");

    public void Call(string method, params object?[] args) => Instance.Call(method, JavaRuntime.Unwrap(args));

    public T Call<T>(string method, params object?[] args) =>
        JavaRuntime.Convert<T>(Instance.Call(method, JavaRuntime.Unwrap(args)), Class.Name, method);

    public void CallStatic(string method, params object?[] args) => Class.CallStatic(method, args);

    public T CallStatic<T>(string method, params object?[] args) => Class.CallStatic<T>(method, args);

    public T GetStatic<T>(string field) => Class.GetStatic<T>(field);

    public void Dispose()
    {
        _instance?.Release();
        _instance = null;
    }
}
