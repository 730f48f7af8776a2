/*
 * Tests the full-screen panel and the notice that show a game's Lua errors, by reporting errors to
 * the runtime and reading the screen's text afterwards. The constructor builds a runtime on a
 * temporary data folder and adds the screen to its overlays. A test then reports through
 * ScriptErrors, runs frames, and compares FatalText for the panel or NoticeText for the passing
 * notice. xUnit makes a new instance for each test case, so no error, count or clock carries over
 * to the next.
 */
using Vestra.Engine.Core;
using Vestra.Engine.Rendering;
using Vestra.Host.Diagnostics;

namespace Vestra.Host.Tests.Diagnostics;

public sealed class ScriptErrorScreenTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("vestra-errors-").FullName;
    private readonly EngineRuntime _runtime;
    private readonly ScriptErrorScreen _screen;

    public ScriptErrorScreenTests()
    {
        _runtime = new EngineRuntime(new EngineOptions { DataFolder = _data });
        _screen = new ScriptErrorScreen(_runtime);
        _runtime.Overlays.Add(_screen);
    }

    public void Dispose()
    {
        // Goes in the reverse order of creation: the screen was built on the runtime and the
        // runtime on the folder, whose deletion can fail while a file in it is still open.
        _screen.Dispose();
        _runtime.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    /// <summary>
    /// Counts the draws of the last frame, so a RunFrame must come before it. The cast relies on
    /// the runtime drawing with the headless device.
    /// </summary>
    private int ScreenDraws => ((HeadlessGraphicsDevice)_runtime.Graphics).LastFrame.Draws.Count();

    // A reload whose new code does not compile leaves the old game running: the panel says so, and
    // the next reload (the save of a fix) takes it down, as it takes down a game that could not run.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_refused_reload_shows_its_panel_until_the_next_reload_clears_it(bool fatalBefore)
    {
        // When the game already could not run, the refused reload must not replace the heading
        // "The game cannot run"; without an earlier fatal error the refusal brings its own
        // heading.
        if (fatalBefore)
        {
            _runtime.ScriptErrors.ReportFatal("main.lua", "main.lua:1: boom");
        }

        _runtime.ScriptErrors.ReportReloadRefused("main.lua", "main.lua:7: unexpected symbol near '='");
        _runtime.RunFrame();
        Assert.StartsWith(fatalBefore ? "The game cannot run: main.lua" : "The changed game does not compile: main.lua\nmain.lua:7: unexpected symbol near '='", _screen.FatalText, StringComparison.Ordinal);
        // A refused reload is not a fatal error in itself, so Fatal is set only in the case that
        // reported one, although FatalText carries the panel in both.
        Assert.Equal(fatalBefore, _runtime.ScriptErrors.Fatal is not null);

        _runtime.ScriptErrors.ClearForReload();
        _runtime.RunFrame();
        Assert.Equal(string.Empty, _screen.FatalText);
        Assert.Null(_runtime.ScriptErrors.Fatal);
    }

    /// <summary>
    /// The first frame gives the number of draws without an error, and the frame after the report
    /// must have more. The tab before a traceback frame comes out as four spaces in the panel's
    /// text.
    /// </summary>
    [Fact]
    public void A_game_that_cannot_run_gets_the_whole_screen_with_the_message_and_traceback_over_the_frame()
    {
        _runtime.RunFrame();
        int quiet = ScreenDraws;

        _runtime.ScriptErrors.ReportFatal("main.lua", "main.lua:4: attempt to index a nil value\nstack traceback:\n\tmain.lua:4: in main chunk");
        _runtime.RunFrame();

        Assert.StartsWith("The game cannot run: main.lua\nmain.lua:4: attempt to index a nil value\nstack traceback:\n    main.lua:4: in main chunk\n", _screen.FatalText, StringComparison.Ordinal);
        Assert.True(ScreenDraws > quiet, "the error screen draws over the frame");
    }

    [Fact]
    public void A_non_fatal_error_shows_the_latest_with_its_count_for_a_while()
    {
        _runtime.RunFrame();
        Assert.Equal(string.Empty, _screen.NoticeText);

        // Three reports arrive before one frame. The last one is shown, and its two equal reports
        // make the (×2); the onClick error before them is not part of that count.
        _runtime.ScriptErrors.Report("a button's onClick", "main.lua:9: first\nstack traceback:");
        _runtime.ScriptErrors.Report("a Nox2D.OnUpdate function", "main.lua:3: second");
        _runtime.ScriptErrors.Report("a Nox2D.OnUpdate function", "main.lua:3: second");
        _runtime.RunFrame();

        Assert.Equal("Lua error in a Nox2D.OnUpdate function (×2): main.lua:3: second", _screen.NoticeText);
        Assert.Equal(string.Empty, _screen.FatalText);

        // The cast drops the fraction of the division, so the 2 extra frames take the clock past
        // NoticeSeconds even when that is no whole number of steps.
        int frames = (int)(ScriptErrorScreen.NoticeSeconds / _runtime.Time.FixedStep) + 2;
        for (int i = 0; i < frames; i++)
        {
            _runtime.RunFrame();
        }

        Assert.Equal(string.Empty, _screen.NoticeText);
    }

    /// <summary>
    /// A problem uses the same notice as a Lua error but without the "Lua error in" prefix: its
    /// text is the title, a colon and the detail. TotalCount has to stay 0.
    /// </summary>
    [Fact]
    public void A_content_problem_shows_in_the_bar_as_itself_and_counts_as_no_Lua_error()
    {
        _runtime.ScriptErrors.ReportProblem("Failed to load AssetBundle! title", "/games/g/bundles/title at 0: no such file");
        _runtime.RunFrame();

        Assert.Equal("Failed to load AssetBundle! title: /games/g/bundles/title at 0: no such file", _screen.NoticeText);
        Assert.Equal(0, _runtime.ScriptErrors.TotalCount);
    }

    // A message longer than one text mesh holds (16,384 characters) used to end the process while the
    // screen laid it out; the screen shows its start, the log has it whole.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_message_longer_than_a_text_mesh_holds_is_shortened_on_screen_and_kept_whole_in_the_log(bool fatal)
    {
        var log = new Vestra.Engine.Logging.MemoryLogSink();
        using (Vestra.Engine.Logging.LogCapture.Start(log))
        {
            // The first line has 12 + 40,000 characters and the last a tab and 20,000, so each of
            // the two is by itself longer than a text mesh holds.
            var message = "main.lua:2: " + new string('x', 40_000) + "\nstack traceback:\n\t" + new string('y', 20_000);
            if (fatal)
            {
                _runtime.ScriptErrors.ReportFatal("main.lua", message);
            }
            else
            {
                _runtime.ScriptErrors.Report("a Nox2D.OnUpdate function", message);
            }

            _runtime.RunFrame();
            _runtime.RunFrame();

            var shown = fatal ? _screen.FatalText : _screen.NoticeText;
            Assert.StartsWith(fatal ? "The game cannot run: main.lua\nmain.lua:2: xxxx" : "Lua error in a Nox2D.OnUpdate function: main.lua:2: xxxx", shown, StringComparison.Ordinal);
            // The upper bound leaves room for both long lines cut to MaxLineLength, and 400
            // characters for the heading, the traceback line and the notes on what was cut.
            Assert.InRange(shown.Length, 100, 2 * ScreenErrorText.MaxLineLength + 400);
            Assert.Contains("more characters in the log", shown, StringComparison.Ordinal);
            Assert.Contains(log.Messages, m => m.Contains(message, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Of the four frames reported, the one in Nox2D.lua and the [C] one count as the engine's own.
    /// They are replaced by one line giving their number, 2, unless Verbose is set, when all four
    /// stay in order.
    /// </summary>
    [Theory]
    [InlineData(false, "main.lua:3: in function 'spawn'|main.lua:8: in main chunk|(2 frames of the engine's own left out; --verbose shows them)")]
    [InlineData(true, "main.lua:3: in function 'spawn'|Nox2D.lua:120: in function 'Nox2D.Rect'|main.lua:8: in main chunk|[C]: in ?")]
    public void The_traceback_shows_the_games_frames_and_the_engines_own_only_when_verbose(bool verbose, string frames)
    {
        _screen.Verbose = verbose;
        _runtime.ScriptErrors.ReportFatal("main.lua", "main.lua:3: bad colour\nstack traceback:\n\tmain.lua:3: in function 'spawn'\n\tNox2D.lua:120: in function 'Nox2D.Rect'\n\tmain.lua:8: in main chunk\n\t[C]: in ?");
        _runtime.RunFrame();

        // Takes the trimmed lines after "stack traceback:" up to the first blank one, so neither
        // the heading above nor any text below that gap enters the comparison.
        var shown = _screen.FatalText.Split('\n').Select(l => l.Trim()).SkipWhile(l => l != "stack traceback:").Skip(1).TakeWhile(l => l.Length > 0);
        Assert.Equal(frames.Split('|'), shown);
    }
}
