/*
 * Checks the profiler against a small Lua script whose call counts can be worked out by hand. The
 * constructor loads the script into the fixture's server; a test then attaches a profiler, calls
 * script functions from the host, ends the frame and reads the aggregator's functions and call
 * tree. Times come from a real clock, so they are compared only by inequality, while calls and
 * host operations are compared exactly. Attaching comes before the calls to be counted, and the
 * results are read after the frame has ended.
 */
using System.Text.Json;
using Vestra.Lua.Profiling;

namespace Vestra.Lua.Tests.Profiling;

/// <summary>The profiler on a real Lua state, through the shared debug hook and the binding's call boundary.</summary>
public sealed class LuaProfilerTests : IDisposable
{
    private const string Game = """
        function leaf() local s = 0 for i = 1, 200 do s = s + i end return s end
        function fib(n) if n < 2 then return n end return fib(n - 1) + fib(n - 2) end
        function work()
          for i = 1, 5 do leaf() Echo.Int(i) end
          Echo.Bool(true)
          local r = fib(10)
          return r
        end
        function inner_fail() error("broke") end
        function bad() leaf() inner_fail() end
        function task() leaf() coroutine.yield() leaf() leaf() end
        """;

    private readonly LuaFixture _f = new(svr => svr.RegisterType<EchoTable>("Echo", t => t.StaticMethodsOf(typeof(Echo))));
    private readonly LuaProfiler _profiler = new(windowFrames: 10);

    /// <summary>
    /// Serves only as the type key of the Echo table; no instance is made, and the methods come
    /// from typeof(Echo).
    /// </summary>
    private sealed class EchoTable;

    public LuaProfilerTests()
    {
        // The chunk is loaded before any profiler is attached, so running its definitions is not
        // counted. The leading @ tells Lua that the chunk name is a file name, which gives
        // main.lua as the file.
        Assert.True(_f.Svr.DoString(Game, "@game/main.lua"));
    }

    public void Dispose()
    {
        // The profiler goes first, while the Lua state it may still be hooked into is open; the
        // fixture then closes that state.
        _profiler.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// Calls a global function from the host, so it starts a new path under the root of the call
    /// tree. A Lua error does not throw here: it ends up in the fixture's log.
    /// </summary>
    private void Call(string name)
    {
        using var fn = _f.Svr.GetFunction(name)!;
        fn.Call();
    }

    private ProfiledFunction Named(string name) => _profiler.Aggregator.Functions.Single(f => f.Name == name);

    [Fact]
    public void Functions_are_named_with_file_and_line_and_count_calls_time_and_host_operations()
    {
        _profiler.Attach(_f.Svr);
        Call("work");
        _profiler.EndFrame();

        var work = Named("work");
        Assert.Equal(("main.lua", 3, 1), (Path.GetFileName(work.File), work.Line, work.Calls));
        Assert.Equal(5, Named("leaf").Calls);
        // A call of fib(n) costs 1 + calls(n-1) + calls(n-2), with 1 each for fib(0) and fib(1).
        // That gives 3 for fib(2), 5 for fib(3) and 177 for fib(10).
        Assert.Equal(177, Named("fib").Calls);
        Assert.Equal([("Echo.Int", 5L), ("Echo.Bool", 1L)], work.HostOperations(3));
        Assert.Empty(Named("leaf").HostOperations(3));
        Assert.True(work.TotalTicks >= work.SelfTicks + Named("leaf").TotalTicks + Named("fib").TotalTicks);
        Assert.True(Named("fib").TotalTicks >= Named("fib").SelfTicks && Named("fib").SelfTicks > 0);
    }

    [Fact]
    public void A_function_that_errors_out_is_closed_and_what_runs_next_is_not_its_callee()
    {
        _profiler.Attach(_f.Svr);
        // The error unwinds both inner_fail and bad without a normal return, so the profiler must
        // close them some other way before work is entered.
        Call("bad");
        Assert.Contains(_f.Errors, e => e.Contains("broke", StringComparison.Ordinal));

        Call("work");
        _profiler.EndFrame();

        Assert.Equal((1, 1), (Named("bad").Calls, Named("inner_fail").Calls));
        var root = _profiler.Aggregator.Root.Children.Select(n => _profiler.Aggregator.Functions[n.Function].Name);
        Assert.Contains("work", root);
        var badNode = _profiler.Aggregator.Root.Children.Single(n => n.Function == Named("bad").Id);
        Assert.DoesNotContain(badNode.Children, n => n.Function == Named("work").Id);
    }

    [Fact]
    public void A_coroutine_made_after_the_attach_is_followed_across_frames()
    {
        _profiler.Attach(_f.Svr);
        // The first resume runs task up to its yield, after one leaf.
        _f.Run("co = coroutine.create(task) coroutine.resume(co)");
        _profiler.EndFrame();
        Assert.Equal((1, 1), (Named("task").Calls, Named("leaf").Calls));

        // The second resume continues the same call of task: two more leaf calls make three, while
        // task stays at one.
        _f.Run("coroutine.resume(co)");
        _profiler.EndFrame();
        Assert.Equal((1, 3), (Named("task").Calls, Named("leaf").Calls));
        Assert.True(Named("task").TotalTicks >= Named("task").SelfTicks);
    }

    [Fact]
    public void Detached_it_hooks_and_counts_nothing()
    {
        _profiler.Attach(_f.Svr);
        Call("work");
        _profiler.Detach();
        Assert.False(LuaProfiler.Counting);
        Assert.False(Vestra.Lua.Debugging.LuaDebugHook.IsActive);
        Call("work");
        // The frame ends only after the detach, so it must not be counted, and the calls made
        // while attached leave no finished frame either.
        _profiler.EndFrame();
        Assert.Equal(0, _profiler.Aggregator.Frames);
    }

    [Fact]
    public void It_shares_the_hook_with_a_line_listener_and_leaves_it_running_when_taken_off()
    {
        var lines = new LineCounter();
        using var debugger = Vestra.Lua.Debugging.LuaDebugHook.Subscribe(_f.Svr.MainState, lines, Vestra.Lua.Debugging.LuaHookKinds.Line);
        _profiler.Attach(_f.Svr);
        Call("work");
        _profiler.EndFrame();
        int during = lines.Count;
        _profiler.Detach();
        Call("work");

        Assert.Equal(177, Named("fib").Calls);
        // Every call of fib runs at least one line, so the 177 calls alone give that many events,
        // and the rest of work adds more.
        Assert.True(during > 177, $"{during} line events");
        // Both runs execute the same lines, so the total doubles only if the listener lost nothing
        // when the profiler left the shared hook.
        Assert.Equal(2 * during, lines.Count);
    }

    private sealed class LineCounter : Vestra.Lua.Debugging.ILuaHookListener
    {
        public int Count { get; private set; }

        public void OnLine(in Vestra.Lua.Debugging.LuaHookEvent e) => Count++;
    }

    [Fact]
    public void Code_compiled_afresh_each_call_shares_one_row_once_the_functions_told_apart_are_many()
    {
        using var profiler = new LuaProfiler(windowFrames: 10, maxFunctions: 8);
        profiler.Attach(_f.Svr);
        // Each pass compiles a chunk with a name of its own, so the profiler sees 50 different
        // functions, each called once.
        _f.Run("for i = 1, 50 do load('return ' .. i, '=fresh' .. i)() end");
        profiler.EndFrame();

        var functions = profiler.Aggregator.Functions;
        // Eight functions keep their own row and the ninth row is the shared one. At most 8 of the
        // 50 chunks can have a row, so at least 42 calls fall to the shared row.
        Assert.Equal(9, functions.Count);
        var others = Assert.Single(functions, f => f.Name == "(other functions)");
        Assert.True(others.Calls >= 40, others.Calls + " calls");
    }

    [Fact]
    public void Attached_to_a_new_state_it_lets_the_closed_one_go_untouched_and_follows_the_new_one()
    {
        // This fixture takes over the log sink from _f and hands it back when disposed, so it has
        // to be disposed before _f is.
        var first = new LuaFixture();
        _profiler.Attach(first.Svr);
        first.Run("function old() return 1 end old()");
        first.Svr.Close();
        first.Dispose();

        _profiler.Attach(_f.Svr);
        Call("work");
        _profiler.EndFrame();

        Assert.Equal(_f.Svr.MainState, _profiler.State);
        Assert.Equal(1, Named("work").Calls);

        // The old game's call was made in this frame too, before the new state came.
        Assert.Equal(1, Named("old").Calls);
        Call("work");
        _profiler.EndFrame();
        // The second frame adds nothing to old, while work goes from one call to two: the window
        // still holds both frames.
        Assert.Equal(1, Named("old").Calls);
        Assert.Equal(2, Named("work").Calls);
    }

    [Fact]
    public void The_speedscope_file_names_every_sampled_function_with_its_place()
    {
        _profiler.Attach(_f.Svr);
        Call("work");
        _profiler.EndFrame();
        using var stream = new MemoryStream();
        SpeedscopeWriter.Write(stream, _profiler.Aggregator, "test");

        using var doc = JsonDocument.Parse(stream.ToArray());
        var frames = doc.RootElement.GetProperty("shared").GetProperty("frames").EnumerateArray().ToList();
        var profile = doc.RootElement.GetProperty("profiles")[0];
        Assert.Equal("sampled", profile.GetProperty("type").GetString());
        var samples = profile.GetProperty("samples").EnumerateArray().ToList();
        Assert.Equal(samples.Count, profile.GetProperty("weights").GetArrayLength());
        // Samples refer to functions by their position in the shared frames list, so the index
        // found here is what the last entry of a fib sample must equal.
        var fib = frames.FindIndex(f => f.GetProperty("name").GetString()!.StartsWith("fib (", StringComparison.Ordinal));
        Assert.Equal(2, frames[fib].GetProperty("line").GetInt32());

        // fib's deepest path: work, then fib(10) down to fib(1).
        Assert.Contains(samples, s => s.GetArrayLength() == 11 && s[10].GetInt32() == fib);
    }
}
