namespace Vestra.Engine.Logging;

/// <summary>Appends every line to a file, flushed per line so a crash loses nothing.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly object _gate = new();

    public FileLogSink(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        _writer = new StreamWriter(new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public string Path { get; }

    public void Write(LogLevel level, string message)
    {
        // Background work (bundle opening, the render worker) logs too.
        lock (_gate)
        {
            // The frame number lets a log be read frame by frame (tests and bug reports rely on it).
            long frame = Core.EngineRuntime.CurrentOrNull?.Time.FrameCount ?? 0;
            _writer.Write("[frame ");
            _writer.Write(frame);
            _writer.Write("] ");
            _writer.WriteLine(Log.Format(level, message));
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer.Dispose();
        }
    }
}
