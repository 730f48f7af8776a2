/*
 * Plays the client of the debug protocol while Lua runs elsewhere. A test writes a script, sets
 * breakpoints with Configure, then starts host calls with StartOnLua, which returns at once so
 * that the test can wait for stops and answer them. NextStop yields the next stop, Request sends a
 * command, and a "continue" must let the started run end, which EndsInTime checks. Breakpoints
 * have to be configured before the run starts, or the script could pass them.
 */
using System.Text.Json.Nodes;

namespace Vestra.Debugging.Tests;

/// <summary>The debugger over a real Lua state, driven through the protocol on a loopback socket.</summary>
public sealed class SessionTests : IDisposable
{
    /// <summary>
    /// The tests name lines of this script by number, counting "count = 0" as 1: 3 adds to count, 4
    /// sets x, 5 ends tick, 7 is the body of other and 11 raises the error. A line added or removed
    /// here shifts those expectations.
    /// </summary>
    private const string Tick = """
        count = 0
        function tick()
            count = count + 1
            local x = count
        end
        function other()
            local y = 2
        end
        function bad()
            local reason = "nope"
            error(reason)
        end
        """;

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test sees the scripts,
    /// breakpoints or Lua globals of another.
    /// </summary>
    private readonly DebugSession _session = new();

    public void Dispose() => _session.Dispose();

    [Fact]
    public void Stepping_over_the_end_of_a_function_the_host_called_stops_in_the_next_one_it_calls()
    {
        _session.WriteFile("tick.lua", Tick);
        _session.Configure(("tick.lua", [4]));

        var run = _session.StartOnLua(() =>
        {
            _session.RunFile("tick.lua");
            _session.Svr.CallPath("tick");
            _session.Svr.CallPath("other");
        });

        Assert.Equal(("breakpoint", "tick.lua", 4), Short(_session.NextStop()));
        _session.Request("next", new JsonObject { ["threadId"] = 1 });
        Assert.Equal(("step", "tick.lua", 5), Short(_session.NextStop()));
        _session.Request("next", new JsonObject { ["threadId"] = 1 });
        Assert.Equal(("step", "tick.lua", 7), Short(_session.NextStop()));
        _session.Request("continue", new JsonObject { ["threadId"] = 1 });
        Assert.True(DebugSession.EndsInTime(run), "the game resumed");
    }

    [Fact]
    public void Stepping_over_a_yield_waits_for_the_coroutine_to_be_resumed_not_for_other_lua()
    {
        _session.WriteFile("task.lua", """
            co = coroutine.create(function()
                local a = 1
                coroutine.yield()
                local b = 2
            end)
            function step() coroutine.resume(co) end
            function other() local y = 2 end
            """);
        _session.Configure(("task.lua", [3]));

        var run = _session.StartOnLua(() =>
        {
            _session.RunFile("task.lua");
            _session.Svr.CallPath("step");
            _session.Svr.CallPath("other");
            _session.Svr.CallPath("step");
        });

        Assert.Equal(("breakpoint", "task.lua", 3), Short(_session.NextStop()));
        _session.Request("next", new JsonObject { ["threadId"] = 1 });
        Assert.Equal(("step", "task.lua", 4), Short(_session.NextStop()));
        _session.Request("continue", new JsonObject { ["threadId"] = 1 });
        Assert.True(DebugSession.EndsInTime(run), "the game resumed");
    }

    [Fact]
    public void A_client_that_sends_garbage_is_dropped_and_the_next_one_is_served()
    {
        using (var rogue = new System.Net.Sockets.TcpClient())
        {
            rogue.Connect(System.Net.IPAddress.Loopback, _session.Server.Port);
            // The length is not a number, so the server cannot tell where the message ends.
            rogue.GetStream().Write("Content-Length: lots\r\n\r\n{}"u8);
            var buffer = new byte[4096];
            // If the server kept the connection open, Read would throw after 20 seconds and fail
            // the test instead of blocking it for good.
            rogue.ReceiveTimeout = 20_000;

            // Whatever the server said before it hung up, the connection ends.
            while (rogue.GetStream().Read(buffer) > 0)
            {
            }
        }

        _session.WriteFile("tick.lua", Tick);
        _session.Configure(("tick.lua", [3]));
        var run = _session.StartOnLua(() =>
        {
            _session.RunFile("tick.lua");
            _session.Svr.CallPath("tick");
        });
        Assert.Equal(("breakpoint", "tick.lua", 3), Short(_session.NextStop()));
        _session.Request("continue", new JsonObject { ["threadId"] = 1 });
        Assert.True(DebugSession.EndsInTime(run), "the game resumed");
    }

    [Fact]
    public void A_dropped_connection_while_stopped_resumes_the_game_and_leaves_no_breakpoint_behind()
    {
        _session.WriteFile("tick.lua", Tick);
        _session.Configure(("tick.lua", [3]));

        var run = _session.StartOnLua(() =>
        {
            _session.RunFile("tick.lua");
            _session.Svr.CallPath("tick");
            _session.Svr.CallPath("tick");
        });

        Assert.Equal(("breakpoint", "tick.lua", 3), Short(_session.NextStop()));
        _session.DropConnection();

        Assert.True(DebugSession.EndsInTime(run), "the game resumed after the drop");
        // Each tick adds one, so 2 shows that both calls ran. A value that is not an int becomes
        // -1 and fails the check.
        _session.OnLua(() => Assert.Equal(2L, _session.Svr.GetValue("count") is int n ? n : -1));
    }

    [Fact]
    public void An_uncaught_error_in_a_call_of_the_host_stops_with_its_message_where_it_was_raised()
    {
        _session.WriteFile("tick.lua", Tick);
        // No breakpoints are set, so the stop can come only from the error.
        _session.Configure();

        var run = _session.StartOnLua(() =>
        {
            _session.RunFile("tick.lua");
            _session.Svr.CallPath("bad");
        });

        var stop = _session.NextStop();
        Assert.Equal(("exception", "tick.lua", 11), Short(stop));
        Assert.Contains("nope", stop.Stopped["body"]!["text"]!.GetValue<string>(), StringComparison.Ordinal);
        // The expression reads the local "reason", which works only if the frame is still alive at
        // the stop. The result shows a string in quotes, hence the escaped ones in the expected
        // text.
        var evaluated = _session.Request("evaluate", new JsonObject { ["expression"] = "reason .. '!'", ["frameId"] = 1 });
        Assert.Equal("\"nope!\"", evaluated["body"]!["result"]!.GetValue<string>());
        _session.Request("continue", new JsonObject { ["threadId"] = 1 });
        Assert.True(DebugSession.EndsInTime(run), "the game resumed");
    }

    [Fact]
    public void Errors_stop_nothing_once_the_client_turns_the_filter_off_or_without_a_client()
    {
        _session.WriteFile("tick.lua", Tick);
        // This runs before Configure, and the failing call simply returns null to the host.
        _session.OnLua(() =>
        {
            _session.RunFile("tick.lua");
            Assert.Null(_session.Svr.CallPath("bad"));
        });

        _session.Configure(stopOnErrors: false);
        // A stop would hold the call, so the time limit turns it into a failed assertion instead
        // of a hang.
        Assert.True(_session.TryOnLua(() => _session.Svr.CallPath("bad"), TimeSpan.FromSeconds(20)), "no stop");
    }

    [Fact]
    public void A_pause_while_no_lua_runs_stops_between_frames_and_shows_the_globals()
    {
        _session.WriteFile("tick.lua", Tick);
        // The script runs to its end first, which leaves count at 0 and no Lua running when the
        // pause arrives.
        _session.OnLua(() => _session.RunFile("tick.lua"));
        _session.Configure();
        using var frames = new CancellationTokenSource();
        // Stands in for the host's frame loop. It runs no Lua, so Poll is the one place where the
        // pause can take hold.
        var loop = _session.StartOnLua(() =>
        {
            while (!frames.IsCancellationRequested)
            {
                _session.Debugger.Poll();
                Thread.Sleep(5);
            }
        });

        _session.Request("pause", new JsonObject { ["threadId"] = 1 });
        var stop = _session.NextStop();
        Assert.Equal("pause", stop.Reason);
        var scopes = (JsonArray)_session.Request("scopes", new JsonObject { ["frameId"] = 1 })["body"]!["scopes"]!;
        var globals = scopes.OfType<JsonObject>().Single(s => s["name"]!.GetValue<string>() == "Globals");
        // A JsonNode can have only one parent, and this one still belongs to the scopes response,
        // so it is cloned before it goes into the new request.
        var variables = (JsonArray)_session.Request("variables", new JsonObject { ["variablesReference"] = globals["variablesReference"]!.DeepClone() })["body"]!["variables"]!;
        Assert.Contains(variables.OfType<JsonObject>(), v => v["name"]!.GetValue<string>() == "count" && v["value"]!.GetValue<string>() == "0");

        // The loop is held inside Poll while stopped, so it must be resumed before it can see the
        // cancellation.
        _session.Request("continue", new JsonObject { ["threadId"] = 1 });
        frames.Cancel();
        Assert.True(DebugSession.EndsInTime(loop), "the frames went on");
    }

    private static (string, string?, int) Short((string Reason, string? File, int Line, JsonObject Stopped) stop) => (stop.Reason, stop.File, stop.Line);
}
