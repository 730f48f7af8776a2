namespace Vestra.Engine.Logging;

/// <summary>Somewhere log lines end up: the console, a file, memory.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}
