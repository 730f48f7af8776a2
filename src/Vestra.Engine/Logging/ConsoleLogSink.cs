namespace Vestra.Engine.Logging;

/// <summary>Writes information lines to standard output and warnings and errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    /// <summary>Whether the engine's own state lines (<see cref="LogLevel.Detail"/>) reach the console too.</summary>
    public bool Verbose { get; init; }

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Detail && !Verbose)
        {
            return;
        }

        var writer = level is LogLevel.Info or LogLevel.Detail ? Console.Out : Console.Error;
        writer.WriteLine(Log.Format(level, message));
    }
}
