namespace Vestra.Lua;

public enum LuaLogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// Where the binding layer reports (Lua errors in calls the host made, with a traceback; warnings, the
/// errors in finalisers; refused calls) for a server without a sink of its own
/// (<see cref="LuaSvr.LogSink"/>): the process-wide default, the console unless the host points it elsewhere.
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
