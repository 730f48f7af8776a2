namespace Vestra.Engine.Logging;

/// <summary>
/// Lines logged by one piece of background work, kept until the main thread releases them and then
/// written in the order they came; lines logged after the release are written at once.
/// </summary>
internal sealed class HeldLogLines
{
    private readonly object _lock = new();
    private List<(LogLevel Level, string Message)>? _lines = [];

    /// <summary>Keeps the line; false once released (the caller writes it itself).</summary>
    public bool TryHold(LogLevel level, string message)
    {
        lock (_lock)
        {
            if (_lines is null)
            {
                return false;
            }

            _lines.Add((level, message));
            return true;
        }
    }

    public void Release()
    {
        List<(LogLevel Level, string Message)>? lines;
        lock (_lock)
        {
            lines = _lines;
            _lines = null;
        }

        if (lines is null)
        {
            return;
        }

        foreach (var (level, message) in lines)
        {
            Log.Write(level, message);
        }
    }
}
