/*
 * Runs small Lua scripts through a real session and checks what they leave behind. Each test
 * builds a TestSession from a main.lua text or a game folder, starts it, steps frames, then reads
 * Lua globals, the log, the errors or the quit codes. StartAndRunMain already includes the first
 * update, so the update counts below are one higher than the number of Frame calls that follow it.
 * Globals are compared as strings, and one that was never set reads as null.
 */
using Vestra.Engine.Core;
using Nox2D.Tests.Support;

namespace Nox2D.Tests;

/// <summary>The game's Lua: when main.lua runs, updates, quitting, arguments, the game folder, errors.</summary>
public class GameRunnerTests
{
    [Fact]
    public void Main_runs_once_and_only_after_the_global_LuaHelper_exists()
    {
        // The script counts its own runs, so a second run would show as "2" and not pass
        // unnoticed.
        using var session = TestSession.ForMain("runs = (runs or 0) + 1\nprint('main.lua running')");
        session.StartUp();
        for (int i = 0; i < 4; i++)
        {
            session.Frame();
        }

        // Four frames without a host surface must leave main.lua unrun; the same four frames after
        // attaching one must run it exactly once.
        Assert.Null(session.Global("runs"));

        session.AttachHostSurface();
        for (int i = 0; i < 4; i++)
        {
            session.Frame();
        }

        Assert.Equal("1", session.Global("runs"));
        Assert.Single(session.Log.Messages, "main.lua running");
    }

    [Fact]
    public void OnUpdate_functions_get_the_frame_delta_in_the_order_they_were_registered()
    {
        // The added flag makes the second function register "c" once; without it every frame would
        // add another. The first update gives "a0.03333 b" and the second "a0.03333 b c", so a
        // function registered during a frame waits for the next, and 0.03333 is 1/30 to five
        // places.
        using var session = TestSession.ForMain("""
            calls = {}
            Nox2D.OnUpdate(function(dt) calls[#calls + 1] = string.format("a%.5f", dt) end)
            Nox2D.OnUpdate(function(dt)
                calls[#calls + 1] = "b"
                if not added then
                    added = true
                    Nox2D.OnUpdate(function() calls[#calls + 1] = "c" end)
                end
            end)
            function joined() return table.concat(calls, " ") end
            """);
        session.StartAndRunMain();
        session.Frame();

        // 30 frames a second on the engine's fixed step; the function added during a frame runs from the next.
        session.DoString("result = joined()");
        Assert.Equal("a0.03333 b a0.03333 b c", session.Global("result"));
    }

    [Fact]
    public void Quit_hands_the_first_code_to_the_app_and_Args_hold_the_set_options_as_strings()
    {
        // The value 2 goes in as text and must come out with Lua type string, and a key that was
        // not set must read as nil. The second name checks that characters outside ASCII survive
        // the trip.
        var args = new Dictionary<string, string> { ["quit_after"] = "2", ["name"] = "星海" };
        using var session = TestSession.ForMain("""
            seen = Nox2D.Args.quit_after .. "|" .. type(Nox2D.Args.quit_after) .. "|" .. Nox2D.Args.name .. "|" .. tostring(Nox2D.Args.other)
            Nox2D.OnUpdate(function() n = (n or 0) + 1; if n == 2 then Nox2D.Quit(7); Nox2D.Quit(3) end end)
            """, args);
        session.StartAndRunMain();
        // Only one update has run, so n is 1 and nothing has quit yet. The next frame makes n 2
        // and calls Quit with 7 and then 3; only the 7 may arrive.
        Assert.Empty(session.QuitCodes);
        session.Frame();

        Assert.Equal("2|string|星海|nil", session.Global("seen"));
        Assert.Equal([7], session.QuitCodes);
        Assert.Equal(7, Nox2DEngine.ExitCode);
    }

    [Fact]
    public void A_game_folder_runs_in_place_with_require_and_nothing_to_unpack()
    {
        // The dot in require('lib.helper') has to resolve to lib/helper.lua inside the folder, and
        // the printed name proves that the module's table came back.
        using var session = TestSession.ForGameFolder(new Dictionary<string, string>
        {
            ["main.lua"] = "local helper = require('lib.helper')\nprint('main.lua running ' .. helper.name)",
            ["lib/helper.lua"] = "return { name = 'helper' }",
        });

        Assert.Equal(100, Vond.ResetSfd());
        session.StartAndRunMain();

        Assert.Contains("main.lua running helper", session.Log.Messages);
        // A "game" folder under the data folder would mean the files had been unpacked instead of
        // run in place.
        Assert.False(Directory.Exists(Path.Combine(session.DataFolder, "game")));
        Assert.Empty(session.Errors);
    }

    [Fact]
    public void A_game_folder_without_main_lua_fails_the_render_worker()
    {
        // The folder holds a Lua file, but not one named main.lua. The test starts the client
        // itself and waits for the worker, because it is the worker's final state that is checked.
        using var session = TestSession.ForGameFolder(new Dictionary<string, string> { ["other.lua"] = "" });
        Assert.Equal(100, Vond.ResetSfd());
        Vond.Start();
        Assert.Equal(Client.RenderWorkerState.Failed, session.WaitForWorker());
        Assert.Contains(session.Errors, m => m.Contains("no main.lua", StringComparison.Ordinal));
    }

    [Fact]
    public void An_error_in_main_is_logged_with_its_traceback_and_the_updates_it_registered_before_never_run()
    {
        using var session = TestSession.ForMain("""
            Nox2D.OnUpdate(function() ticks = (ticks or 0) + 1 end)
            local function explode() error("boom in main") end
            explode()
            """);
        session.StartAndRunMain();
        session.Frame();

        var error = Assert.Single(session.Errors);
        Assert.StartsWith("The game cannot run: main.lua: main.lua:2: boom in main", error, StringComparison.Ordinal);
        Assert.Contains("stack traceback:", error, StringComparison.Ordinal);
        Assert.Contains("main.lua:3: in main chunk", error, StringComparison.Ordinal);

        // A half-made game: the host shows the error screen over it, and nothing of it runs on.
        Assert.Null(session.Global("ticks"));
    }

    [Fact]
    public void An_error_in_an_update_is_logged_with_its_traceback_and_later_updates_run()
    {
        using var session = TestSession.ForMain("""
            Nox2D.OnUpdate(function()
                n = (n or 0) + 1
                if n == 2 then
                    local t = nil
                    return t.field
                end
            end)
            """);
        session.StartAndRunMain();
        session.Frame();
        session.Frame();
        session.Frame();

        var error = Assert.Single(session.Errors);
        Assert.StartsWith("Lua error in a Nox2D.OnUpdate function: main.lua:5:", error, StringComparison.Ordinal);
        Assert.Contains("stack traceback:", error, StringComparison.Ordinal);
        Assert.Equal("4", session.Global("n"));
    }

    [Fact]
    public void A_syntax_error_in_main_is_logged_once_and_kept_as_why_the_game_cannot_run()
    {
        using var session = TestSession.ForMain("this is not lua");
        session.StartAndRunMain();
        // The extra frame would bring a second error if the broken script were tried or reported
        // again.
        session.Frame();
        Assert.StartsWith("The game cannot run: main.lua: main.lua:1:", Assert.Single(session.Errors), StringComparison.Ordinal);
        // The kept error starts directly with Lua's own position, without the "The game cannot
        // run" prefix that the logged line carries.
        Assert.StartsWith("main.lua:1:", EngineRuntime.Current.ScriptErrors.Fatal!.FirstLine, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each case pairs a wrong call with part of its message. 1 &lt;&lt; 40 is 1099511627776, an
    /// integer in Lua but beyond 32 bits, so it must be refused and not cut down.
    /// </summary>
    [Theory]
    [InlineData("Nox2D.Quit('soon')", "Nox2D.Quit: the exit code must be a 32-bit integer")]
    [InlineData("Nox2D.Quit(1 << 40)", "Nox2D.Quit: the exit code must be a 32-bit integer")]
    [InlineData("Nox2D.OnUpdate(42)", "Nox2D.OnUpdate: expected a function")]
    [InlineData("Nox2D.Text { size = -3 }", "size must be above 0")]
    [InlineData("Nox2D.Rect { x = 'left' }", "x must be a number")]
    [InlineData("Nox2D.Rect { color = 'red' }", "color must be a table")]
    [InlineData("Nox2D.Text { align = 'middle' }", "align must be")]
    [InlineData("Nox2D.Image { path = 'missing.png' }", "image not found: missing.png")]
    [InlineData("Nox2D.Image { path = '../outside.png' }", "leaves the game folder")]
    [InlineData("Nox2D.Rect { path = 'x.png' }", "only an Image node shows an image file")]
    [InlineData("local r = Nox2D.Rect {}; r:Destroy(); r:SetZ(1)", "this node was destroyed")]
    [InlineData("local r = Nox2D.Rect {}; r:SetZ(1.5)", "z must be an integer")]
    public void A_wrong_call_raises_a_lua_error_at_the_game_line(string call, string message)
    {
        using var session = TestSession.ForMain("local x = 1\nlocal ok, err = pcall(function()\n" + call + "\nend)\nfailure = err");
        session.StartAndRunMain();

        var failure = session.Global("failure");
        Assert.StartsWith("main.lua:3: ", failure, StringComparison.Ordinal);
        Assert.Contains(message, failure, StringComparison.Ordinal);
        Assert.Empty(session.Errors);
    }

    [Fact]
    public void Print_goes_to_the_engine_log_with_tabs_between_values()
    {
        // Covers text, a number, nil and a boolean, with nil in the middle so that a print that
        // stopped at it would fail.
        using var session = TestSession.ForMain("print('中文', 1, nil, true)");
        session.StartAndRunMain();
        Assert.Contains("中文\t1\tnil\ttrue", session.Log.Messages);
    }

    [Fact]
    public void ScreenSize_follows_the_resolution_the_host_set_else_the_engine_screen()
    {
        // size() asks again at each call, so one script can show the value before and after the
        // host changes it.
        using var session = TestSession.ForMain("function size() local w, h = Nox2D.ScreenSize(); return w .. 'x' .. h end");
        session.StartAndRunMain();
        session.DoString("before = size()");
        Vond.SetResolution(800, 600);
        session.DoString("after = size()");
        // A width of 0 makes the whole call ignored: the size stays 800x600 and does not return to
        // the engine's 1280x720.
        Vond.SetResolution(0, 600);
        session.DoString("ignored = size()");

        Assert.Equal("1280x720", session.Global("before"));
        Assert.Equal("800x600", session.Global("after"));
        Assert.Equal("800x600", session.Global("ignored"));
    }

    [Fact]
    public void SetEditorMode_is_kept()
    {
        using var session = TestSession.ForMain("");
        // Both values are set in turn, so the test can't pass merely because the property already
        // had one of them.
        Vond.SetEditorMode(true);
        Assert.True(Nox2DEngine.EditorMode);
        Vond.SetEditorMode(false);
        Assert.False(Nox2DEngine.EditorMode);
    }
}
