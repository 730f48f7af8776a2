/*
 * Checks how Lua errors are grouped, counted and logged. A test feeds reports to a new
 * ScriptErrorLog and reads the outcome both from the log's own properties and from a memory sink
 * attached to the static Log for the length of the test. Errors count as the same when place and
 * first line match; repeats only raise a count, which LogRepeats writes out at the end.
 */
using Vestra.Engine.Diagnostics;
using Vestra.Engine.Logging;

namespace Vestra.Engine.Tests.Diagnostics;

[Collection(ProcessWideState.Name)]
public sealed class ScriptErrorLogTests : IDisposable
{
    private readonly MemoryLogSink _log = new();
    /// <summary>
    /// The frame number the error log sees: NewLog passes a lambda that reads this field on each
    /// call, so a test moves time on by changing it.
    /// </summary>
    private long _frame = 1;

    public ScriptErrorLogTests() => Log.AddSink(_log);

    public void Dispose() => Log.RemoveSink(_log);

    private ScriptErrorLog NewLog() => new(() => _frame);

    [Fact]
    public void An_error_repeated_every_frame_is_logged_once_with_its_traceback_and_summed_up_at_the_end()
    {
        var errors = NewLog();
        // The loop leaves _frame at 99, yet the summary below must say "frames 1 to 98": the last
        // frame is noted when an error is reported, not when LogRepeats runs.
        for (; _frame <= 98; _frame++)
        {
            // The traceback can differ between repeats (a different caller); the first line names the fault.
            errors.Report("a Nox2D.OnUpdate function", "main.lua:5: attempt to index a nil value\nstack traceback:\n\tmain.lua:5: in " + _frame);
        }

        errors.LogRepeats();

        var lines = _log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("Lua error in a Nox2D.OnUpdate function: main.lua:5: attempt to index a nil value\nstack traceback:", lines[0], StringComparison.Ordinal);
        Assert.Equal("Lua error in a Nox2D.OnUpdate function happened 98 times in all (frames 1 to 98): main.lua:5: attempt to index a nil value", lines[1]);
        Assert.Equal(98, errors.TotalCount);
        Assert.Equal(98, errors.Latest!.Count);
        Assert.Null(errors.Fatal);
    }

    [Fact]
    public void The_same_message_from_another_place_or_another_message_from_the_same_place_is_a_new_error()
    {
        var errors = NewLog();
        errors.Report("a button's onClick", "main.lua:9: boom");
        errors.Report("a Nox2D.OnUpdate function", "main.lua:9: boom");
        errors.Report("a button's onClick", "main.lua:10: bang");
        // Repeats the first report, so there are four reports but three errors. It also makes that
        // error the latest again, which leaves "bang" as the older of the last two and so first in
        // the two-slot buffer.
        errors.Report("a button's onClick", "main.lua:9: boom");

        Assert.Equal(3, _log.Entries.Count(e => e.Level == LogLevel.Error));
        var latest = new ScriptError[2];
        Assert.Equal(2, errors.CopyLatest(latest));
        Assert.Equal("main.lua:10: bang", latest[0].FirstLine);
        Assert.Equal(("a button's onClick", 2), (errors.Latest!.Place, errors.Latest.Count));
    }

    [Fact]
    public void The_first_fatal_error_is_kept_and_logged_once()
    {
        var errors = NewLog();
        errors.ReportFatal("main.lua", "main.lua:2: ')' expected near 'local'");
        errors.ReportFatal("main.lua", "main.lua:2: ')' expected near 'local'");
        // A different fatal error still gets its own log line, but Fatal stays at the first one.
        errors.ReportFatal("game.pak", "unreadable");

        Assert.Equal("main.lua:2: ')' expected near 'local'", errors.Fatal!.FirstLine);
        Assert.Equal(
            ["The game cannot run: main.lua: main.lua:2: ')' expected near 'local'", "The game cannot run: game.pak: unreadable"],
            _log.Messages);
    }

    [Fact]
    public void Past_the_limit_new_errors_are_counted_and_shown_but_not_logged()
    {
        var errors = NewLog();
        for (int i = 0; i < ScriptErrorLog.DistinctLimit + 3; i++)
        {
            errors.Report("callback", "e" + i);
        }

        errors.LogRepeats();

        // DistinctLimit lines for the errors that were logged, plus one line for the three beyond
        // the limit. None occurred twice, so LogRepeats adds no "happened" lines.
        Assert.Equal(ScriptErrorLog.DistinctLimit + 1, _log.Entries.Count);
        Assert.Equal("3 more distinct Lua errors were counted but not logged", _log.Messages[^1]);
        Assert.Equal("e" + (ScriptErrorLog.DistinctLimit + 2), errors.Latest!.FirstLine);
    }
}
