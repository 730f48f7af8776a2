/*
 * Tests LuaCoroutine, which runs a Lua function that C# drives through Resume. Start turns a
 * script fragment into a coroutine; each Resume passes values in and returns Yielded, Finished or
 * Failed, with the values that came out in its out parameter. Two tests go the other way and call
 * host operations from coroutines the script made itself. Failures do not throw but land in the
 * fixture's error list.
 */
namespace Vestra.Lua.Tests;

public sealed class CoroutineTests : IDisposable
{
    private readonly LuaFixture _f = new();

    public void Dispose() => _f.Dispose();

    private LuaCoroutine Start(string body)
    {
        _f.Run("function body(...) " + body + " end");
        // This reference is released when Start returns, while the coroutine is resumed later, so
        // the coroutine must hold the function by itself.
        using var f = _f.Svr.GetFunction("body")!;
        return new LuaCoroutine(f);
    }

    [Fact]
    public void Yields_hand_values_out_and_resume_values_come_back_as_the_yield_results()
    {
        using var co = Start("local a, b = coroutine.yield() local c = coroutine.yield(a + b) return c, 'done'");

        Assert.Equal(LuaResumeResult.Yielded, co.Resume(null, out var first));
        Assert.Null(first);
        // 2 and 3 become a and b, so the next yield hands out 5. A single value arrives as itself,
        // several arrive as an array, as the two final results show.
        Assert.Equal(LuaResumeResult.Yielded, co.Resume([2, 3], out var second));
        Assert.Equal(5, second);
        Assert.Equal(LuaResumeResult.Finished, co.Resume(["x"], out var last));
        Assert.Equal(new object?[] { "x", "done" }, last);
        Assert.True(co.IsDead);
        // Resuming a finished coroutine is harmless and reports Finished again.
        Assert.Equal(LuaResumeResult.Finished, co.Resume(null, out _));
    }

    [Fact]
    public void A_failure_is_reported_with_the_coroutine_traceback()
    {
        using var co = Start("coroutine.yield() local function inner() error('broke') end inner()");
        // Runs up to the yield, so that the error is raised by a resume in the middle of the body.
        co.Resume(null, out _);

        Assert.Equal(LuaResumeResult.Failed, co.Resume(null, out _));
        var error = Assert.Single(_f.Errors);
        Assert.Contains("broke", error, StringComparison.Ordinal);
        // The name of the inner function can only come from the coroutine's own stack, which the
        // main thread's traceback would not show.
        Assert.Contains("in local 'inner'", error, StringComparison.Ordinal);
        Assert.True(co.IsDead);
    }

    [Fact]
    public void Disposing_a_suspended_coroutine_closes_its_pending_variables()
    {
        using var co = Start("local x <close> = setmetatable({}, { __close = function() closed = true end }) coroutine.yield()");
        co.Resume(null, out _);
        // The using statement disposes the coroutine a second time, so Dispose has to accept
        // repeated calls.
        co.Dispose();
        Assert.Equal(true, _f.Svr.GetValue("closed"));
    }

    [Fact]
    public void Resuming_from_another_thread_is_refused()
    {
        using var co = Start("ran = true");
        OtherThread.Run(() => Assert.Equal(LuaResumeResult.Failed, co.Resume(null, out _)));
        // The global stays unset, which shows that the body was not started at all before the
        // refusal.
        Assert.Null(_f.Svr.GetValue("ran"));
        Assert.Contains(LuaSvr.BackgroundThreadRefusal, _f.Errors);
    }

    [Fact]
    public void Host_operations_work_inside_the_scripts_own_coroutines()
    {
        using var f = new LuaFixture(svr =>
        {
            svr.RegisterType<Thing>("Thing", t => t.Constructor((string n) => new Thing(n)).Property("Name", x => x.Name));
            svr.RegisterType<EchoTable>("Echo", t => t.StaticMethodsOf(typeof(Echo)));
        });
        f.Run("""
            local co = coroutine.wrap(function(name)
                local thing = Thing(name)
                coroutine.yield(Echo.String(thing.Name .. '!'))
                return Echo.CallRef(function(a, b) return a * b end, 6, 7), Echo.Vec3(Vector3.one)
            end)
            assert(co('in co') == 'in co!')
            local product, v = co()
            assert(product == 42 and v == Vector3.one)
            """);
    }

    [Fact]
    public void A_callback_that_yields_is_a_reported_error()
    {
        using var f = new LuaFixture(svr => svr.RegisterType<EchoTable>("Echo", t => t.StaticMethodsOf(typeof(Echo))));
        // The yield fails inside the callback, so CallRef gets the default int, 0, and the
        // script's coroutine finishes normally with that result.
        f.Run("""
            local co = coroutine.create(function()
                return Echo.CallRef(function() coroutine.yield(1) return 0 end, 1, 2)
            end)
            local ok, result = coroutine.resume(co)
            assert(ok and result == 0, tostring(result))
            """);
        // Calls from the host run on the main Lua thread: a callback cannot yield the script's coroutine.
        Assert.Contains(f.Errors, e => e.Contains("attempt to yield from outside a coroutine", StringComparison.Ordinal));
    }

    private sealed class EchoTable;
}
