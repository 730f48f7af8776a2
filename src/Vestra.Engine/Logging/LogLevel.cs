namespace Vestra.Engine.Logging;

/// <summary>How serious a log line is.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,

    /// <summary>The engine's own state lines: always in the log file, on the console only when asked for (--verbose).</summary>
    Detail,
}
