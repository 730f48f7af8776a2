namespace Vestra.Engine.Logging;

/// <summary>
/// The engine log. Process-wide, because every layer (the 2D engine, background workers, Lua's print)
/// writes to it; sinks are added by the app. Tests read their own lines through a <see cref="LogCapture"/>.
/// </summary>
public static class Log
{
    private static ILogSink[] s_sinks = [];
    private static readonly object s_gate = new();

    [ThreadStatic]
    private static HeldLogLines? t_held;

    /// <summary>Called after every line; the crash reporter keeps the last lines this way.</summary>
    public static event Action<LogLevel, string>? LineWritten;

    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (s_gate)
        {
            s_sinks = [.. s_sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (s_gate)
        {
            s_sinks = s_sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>An engine state line a user rarely needs (see <see cref="LogLevel.Detail"/>).</summary>
    public static void Detail(string message) => Write(LogLevel.Detail, message);

    public static void Write(LogLevel level, string message)
    {
        if (t_held is { } held && held.TryHold(level, message))
        {
            return;
        }

        // Copy-on-write array: writers never block each other and sinks may be added mid-frame.
        var sinks = Volatile.Read(ref s_sinks);
        foreach (var sink in sinks)
        {
            try
            {
                sink.Write(level, message);
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException)
            {
                // A full disk, or a file sink closed before it was removed, must not take the game down.
            }
        }

        LogCapture.WriteToOpen(level, message);

        LineWritten?.Invoke(level, message);
    }

    /// <summary>Holds this thread's lines in <paramref name="held"/> (null: write them); returns what held them before.</summary>
    internal static HeldLogLines? HoldOnThisThread(HeldLogLines? held)
    {
        var previous = t_held;
        t_held = held;
        return previous;
    }

    internal static string Format(LogLevel level, string message) => level switch
    {
        LogLevel.Warning => "[warning] " + message,
        LogLevel.Error => "[error] " + message,
        _ => message,
    };
}
