/*
 * Checks the log sinks and how the static Log passes lines to them. Tests attach sinks through
 * Add, write through Log and compare what each sink kept, wrote to its file or sent to the
 * console. Since Log is shared by the whole process, Dispose detaches the sinks that Add noted,
 * and tests that redirect the console or subscribe to LineWritten undo that themselves in a
 * finally block.
 */
using Vestra.Engine.Logging;

namespace Vestra.Engine.Tests.Logging;

[Collection(ProcessWideState.Name)]
public sealed class LogSinkTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("vestra-log-").FullName;
    private readonly List<ILogSink> _added = [];

    public void Dispose()
    {
        foreach (var sink in _added)
        {
            // Detached first, so no line can reach a disposed sink; disposal then lets go of the
            // log file before its folder is deleted. Some tests have already removed their sink,
            // so a second removal has to be harmless.
            Log.RemoveSink(sink);
            (sink as IDisposable)?.Dispose();
        }

        Directory.Delete(_folder, recursive: true);
    }

    private T Add<T>(T sink)
        where T : ILogSink
    {
        Log.AddSink(sink);
        _added.Add(sink);
        return sink;
    }

    private static void WriteThree()
    {
        Log.Info("Screen Width: 1920 Height: 1080");
        Log.Warning("careful");
        Log.Error("broken");
    }

    [Fact]
    public void The_memory_sink_keeps_levels_and_lines_in_order()
    {
        var memory = Add(new MemoryLogSink());

        WriteThree();

        Assert.Equal(
            [new(LogLevel.Info, "Screen Width: 1920 Height: 1080"), new(LogLevel.Warning, "careful"), new LogEntry(LogLevel.Error, "broken")],
            memory.Entries);
        memory.Clear();
        Assert.Empty(memory.Messages);
    }

    [Fact]
    public void The_file_sink_starts_a_fresh_file_in_a_new_folder_and_each_line_is_there_at_once()
    {
        var path = Path.Combine(_folder, "logs", "vestra.log");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Old content that must be gone afterwards: the sink replaces the file and does not append
        // to it.
        File.WriteAllText(path, "old run\n");
        Add(new FileLogSink(path));

        WriteThree();

        // The sink still has the file open for writing, so the reader must share write access.
        // Reading before the sink is disposed is what shows that lines do not wait in a buffer.
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        // Outside a running engine the frame number is 0.
        Assert.Equal("[frame 0] Screen Width: 1920 Height: 1080\n[frame 0] [warning] careful\n[frame 0] [error] broken\n", reader.ReadToEnd());
    }

    [Fact]
    public void The_console_sink_writes_information_to_standard_output_and_the_rest_to_standard_error()
    {
        // The console writers belong to the process, so they are kept here and put back even if
        // the test throws.
        var (previousOut, previousError) = (Console.Out, Console.Error);
        // A fixed newline keeps the expected text the same on Windows and Unix.
        using var output = new StringWriter { NewLine = "\n" };
        using var error = new StringWriter { NewLine = "\n" };
        Console.SetOut(output);
        Console.SetError(error);
        try
        {
            var console = Add(new ConsoleLogSink());
            WriteThree();
            Log.RemoveSink(console);
        }
        finally
        {
            Console.SetOut(previousOut);
            Console.SetError(previousError);
        }

        Assert.Equal("Screen Width: 1920 Height: 1080\n", output.ToString());
        Assert.Equal("[warning] careful\n[error] broken\n", error.ToString());
    }

    [Fact]
    public void A_sink_that_cannot_write_does_not_stop_the_others_and_removed_sinks_hear_nothing()
    {
        // Added before the memory sink, so its exception comes up ahead of the sink that must
        // still get the line.
        Add(new FullDisk());
        var memory = Add(new MemoryLogSink());
        var lines = new List<string>();
        void Listener(LogLevel level, string message) => lines.Add(message);
        Log.LineWritten += Listener;
        try
        {
            Log.Info("first");
            Log.RemoveSink(memory);
            Log.Info("second");
        }
        finally
        {
            // Dispose knows only about sinks, so the event handler has to be taken off here.
            Log.LineWritten -= Listener;
        }

        Assert.Equal(["first"], memory.Messages);
        Assert.Equal(["first", "second"], lines);
    }

    private sealed class FullDisk : ILogSink
    {
        public void Write(LogLevel level, string message) => throw new IOException("No space left on device");
    }
}
