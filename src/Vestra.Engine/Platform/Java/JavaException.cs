namespace Vestra.Engine.Platform.Java;

/// <summary>
/// A Java-side failure as the bridge reports it: the Java exception's class name and its detail, with
/// the message formatted as Java prints it ("java.lang.ClassNotFoundException: com.example.Foo").
/// </summary>
public sealed class JavaException : Exception
{
    public JavaException()
        : this("java.lang.Exception", string.Empty)
    {
    }

    public JavaException(string message)
        : this("java.lang.Exception", message)
    {
    }

    public JavaException(string message, Exception innerException)
        : base(message, innerException)
    {
        JavaClassName = "java.lang.Exception";
        Detail = message;
    }

    public JavaException(string javaClassName, string detail, Exception? innerException = null)
        : base(string.IsNullOrEmpty(detail) ? javaClassName : javaClassName + ": " + detail, innerException)
    {
        JavaClassName = javaClassName;
        Detail = detail;
    }

    /// <summary>The Java exception's class, for example "java.io.FileNotFoundException".</summary>
    public string JavaClassName { get; }

    public string Detail { get; }

    internal static JavaException ClassNotFound(string className) => new("java.lang.ClassNotFoundException", className);

    internal static JavaException NoSuchMethod(string className, string method, int argumentCount) =>
        new("java.lang.NoSuchMethodError", $"{className}.{method} with {argumentCount} argument(s)");

    internal static JavaException NoSuchField(string className, string field) => new("java.lang.NoSuchFieldError", $"{className}.{field}");
}
