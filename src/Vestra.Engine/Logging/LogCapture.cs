namespace Vestra.Engine.Logging;

/// <summary>
/// A scoped sink: while it is open it gets the lines written in the flow of control that opened it (and
/// in work that flow started), and no others, so tests that run side by side each read their own log.
/// Scopes nest; disposing one ends it, in whatever order.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private static readonly AsyncLocal<LogCapture?> s_innermost = new();

    private readonly ILogSink _sink;
    private readonly LogCapture? _outer;
    private volatile bool _closed;

    private LogCapture(ILogSink sink, LogCapture? outer)
    {
        _sink = sink;
        _outer = outer;
    }

    /// <summary>Sends this flow's lines to <paramref name="sink"/> until the returned scope is disposed.</summary>
    public static LogCapture Start(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        var capture = new LogCapture(sink, s_innermost.Value);
        s_innermost.Value = capture;
        return capture;
    }

    public void Dispose()
    {
        _closed = true;
        if (ReferenceEquals(s_innermost.Value, this))
        {
            s_innermost.Value = _outer;
        }
    }

    internal static void WriteToOpen(LogLevel level, string message)
    {
        for (var capture = s_innermost.Value; capture is not null; capture = capture._outer)
        {
            if (!capture._closed)
            {
                capture._sink.Write(level, message);
            }
        }
    }
}
