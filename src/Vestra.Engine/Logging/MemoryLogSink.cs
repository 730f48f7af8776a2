/*
 * Collects log lines under a lock, so any thread may write while a test reads, and hands them out
 * only as copies.
 */
namespace Vestra.Engine.Logging;

/// <summary>Keeps lines in memory so tests can read what was logged, in order.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = [];
    private readonly object _gate = new();

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            _entries.Add(new LogEntry(level, message));
        }
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_gate)
            {
                // The copy is made inside the lock, so a caller can walk it while other threads go
                // on writing, and a later Clear leaves it as it was.
                return _entries.ToArray();
            }
        }
    }

    public IReadOnlyList<string> Messages => Entries.Select(e => e.Message).ToArray();

    public void Clear()
    {
        lock (_gate)
        {
            _entries.Clear();
        }
    }
}

public readonly record struct LogEntry(LogLevel Level, string Message);
