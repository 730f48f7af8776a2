namespace Vestra.Lua;

public enum LuaLogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// Where the binding layer reports: Lua errors in calls the host made (with a traceback), warnings
/// (errors in finalisers), refused calls. The host points <see cref="Sink"/> at its engine log.
/// </summary>
public static class LuaLog
{
    private static Action<LuaLogLevel, string> s_sink = static (level, message) => Console.Error.WriteLine($"[{level}] {message}");

    public static Action<LuaLogLevel, string> Sink
    {
        get => s_sink;
        set => s_sink = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void Error(string message) => s_sink(LuaLogLevel.Error, message);

    public static void Warning(string message) => s_sink(LuaLogLevel.Warning, message);
}
