/*
 * Checks the two ways script errors reach the screen: a fatal report fills FatalText and draws
 * over the frame, while an ordinary one sets NoticeText until its time runs out. The screen is
 * registered as a runtime overlay, so a report shows up only after the next RunFrame. Each test
 * gets its own runtime and temporary data folder, and the runtime is disposed before the folder is
 * deleted.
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
        _screen.Dispose();
        _runtime.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    private int ScreenDraws => ((HeadlessGraphicsDevice)_runtime.Graphics).LastFrame.Draws.Count();

    [Fact]
    public void A_game_that_cannot_run_gets_the_whole_screen_with_the_message_and_traceback_over_the_frame()
    {
        _runtime.RunFrame();
        // The draw count of a frame without errors is the baseline that the error screen must
        // exceed.
        int quiet = ScreenDraws;

        _runtime.ScriptErrors.ReportFatal("main.lua", "main.lua:4: attempt to index a nil value\nstack traceback:\n\tmain.lua:4: in main chunk");
        _runtime.RunFrame();

        // The tab in the reported traceback comes out as four spaces.
        Assert.StartsWith("The game cannot run: main.lua\nmain.lua:4: attempt to index a nil value\nstack traceback:\n    main.lua:4: in main chunk\n", _screen.FatalText, StringComparison.Ordinal);
        Assert.True(ScreenDraws > quiet, "the error screen draws over the frame");
    }

    [Fact]
    public void A_non_fatal_error_shows_the_latest_with_its_count_for_a_while()
    {
        _runtime.RunFrame();
        Assert.Equal(string.Empty, _screen.NoticeText);

        // Two different messages are reported, and the notice shows the latest with its own count
        // of 2, not the total of 3.
        _runtime.ScriptErrors.Report("a button's onClick", "main.lua:9: first\nstack traceback:");
        _runtime.ScriptErrors.Report("a Nox2D.OnUpdate function", "main.lua:3: second");
        _runtime.ScriptErrors.Report("a Nox2D.OnUpdate function", "main.lua:3: second");
        _runtime.RunFrame();

        Assert.Equal("Lua error in a Nox2D.OnUpdate function (×2): main.lua:3: second", _screen.NoticeText);
        Assert.Equal(string.Empty, _screen.FatalText);

        // The cast cuts off a part frame, so two frames are added to be certain the notice time
        // has passed.
        int frames = (int)(ScriptErrorScreen.NoticeSeconds / _runtime.Time.FixedStep) + 2;
        for (int i = 0; i < frames; i++)
        {
            _runtime.RunFrame();
        }

        Assert.Equal(string.Empty, _screen.NoticeText);
    }
}
