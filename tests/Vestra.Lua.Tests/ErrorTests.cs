/*
 * Checks what becomes of errors that cross between Lua and C#. A host exception turns into a Lua
 * error the script can catch, while a Lua error in a function the host calls is logged and the
 * host goes on with a fallback value. Bank plays the host side, with operations that throw or call
 * back into Lua. Other tests reach the limits of memory, threads, call depth and native entries;
 * the last of these depend on the static counters of LuaThunk, so they compute with the current
 * values rather than fixed ones.
 */
namespace Vestra.Lua.Tests;

public sealed class ErrorTests : IDisposable
{
    public sealed class Bank
    {
        public int Balance { get; private set; }

        public void Withdraw(int amount)
        {
            // The balance changes before the check, so a refused withdrawal stays applied: taking
            // 5 from 0 throws "overdrawn by 5" and leaves -5.
            Balance -= amount;
            if (Balance < 0)
            {
                throw new InvalidOperationException("overdrawn by " + -Balance);
            }
        }

        /// <summary>
        /// -1 stands for a failed callback, so a test can tell it from the default of 0.
        /// </summary>
        public int Call(LuaFunctionRef f) => f.Invoke<int>(fallback: -1);

        public int Notify(Action<int> callback)
        {
            // The return below is reached only if a failing Lua callback does not throw through
            // the delegate.
            callback(7);
            return 1;
        }
    }

    private readonly LuaFixture _f = new(svr => svr.RegisterType<Bank>("Bank", t => t
        .Constructor(() => new Bank())
        .Property("Balance", b => b.Balance)
        .Method("Withdraw", (Bank b, int amount) => b.Withdraw(amount))
        .Method("Call", (Bank b, LuaFunctionRef f) => b.Call(f))
        .Method("Notify", (Bank b, Action<int> callback) => b.Notify(callback))));

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_host_exception_becomes_a_Lua_error_with_its_message_and_earlier_changes_stay()
    {
        _f.Run("""
            local bank = Bank()
            local ok, err = pcall(bank.Withdraw, bank, 5)
            assert(not ok and err:find('overdrawn by 5', 1, true), err)
            assert(bank.Balance == -5)
            """);
    }

    [Fact]
    public void A_host_exception_with_no_pcall_in_Lua_is_reported_not_thrown()
    {
        var error = _f.RunFailing("Bank():Withdraw(1)");
        Assert.Contains("overdrawn by 1", error, StringComparison.Ordinal);
        Assert.Contains("stack traceback", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_Lua_error_inside_a_callback_the_host_calls_is_reported_with_a_traceback_and_the_host_carries_on()
    {
        _f.Run("""
            local bank = Bank()
            assert(bank:Call(function() error('inside ref') end) == -1)
            assert(bank:Notify(function(v) error('inside adapter ' .. v) end) == 1)
            """);
        // One report for each failing callback, in the order of the calls; the 7 in the second
        // shows that the argument arrived.
        var errors = _f.Errors.ToList();
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Contains("stack traceback", e, StringComparison.Ordinal));
        Assert.Contains("inside ref", errors[0], StringComparison.Ordinal);
        Assert.Contains("inside adapter 7", errors[1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_failing_function_reference_returns_the_fallback_and_restores_the_stack()
    {
        _f.Run("function fails() error('nope') end");
        using var f = _f.Svr.GetFunction("fails")!;
        // A call pushes the function, its arguments and perhaps an error. The same height
        // afterwards shows that a failed call leaves nothing on the stack.
        int top = _f.State.GetTop();
        f.Call();
        Assert.Equal(5, f.Invoke<int, int>(1, fallback: 5));
        Assert.Equal(top, _f.State.GetTop());
        Assert.Equal(2, _f.Errors.Count(e => e.Contains("nope", StringComparison.Ordinal)));
    }

    /// <summary>
    /// __tostring decides the text where there is one. A plain table is described by type and
    /// address, so only the start can be compared, and error() without an argument raises nil.
    /// </summary>
    [Theory]
    [InlineData("error(setmetatable({}, { __tostring = function() return 'custom' end }))", "Lua error: custom\nstack traceback")]
    [InlineData("error({})", "Lua error: table: ")]
    [InlineData("error()", "Lua error: nil")]
    public void An_error_value_that_is_not_a_string_is_reported_by_what_it_says(string raise, string start)
    {
        _f.Run($"function bad() {raise} end");
        using var f = _f.Svr.GetFunction("bad")!;
        f.Call();
        Assert.StartsWith(start, Assert.Single(_f.Errors), StringComparison.Ordinal);
    }

    [Fact]
    public void An_error_in_a_finaliser_is_only_a_warning()
    {
        // The metatable must already contain __gc when setmetatable is called, or Lua does not
        // mark the table for finalisation.
        _f.Run("setmetatable({}, { __gc = function() error('in gc') end }) collectgarbage() collectgarbage()");
        Assert.Empty(_f.Errors);
        Assert.Contains(_f.Log, l => l.Level == LuaLogLevel.Warning && l.Message.Contains("in gc", StringComparison.Ordinal));
    }

    [Fact]
    public void A_memory_error_is_reported_as_one()
    {
        using var limited = new LimitedMemoryState(limitBytes: 4 << 20);
        using var f = new LuaFixtureOver(limited.State);
        f.Svr.DoString("function grow() local t = {} for i = 1, 1e8 do t[i] = i end end");
        using var grow = f.Svr.GetFunction("grow")!;
        // The limit applies only around the call. Setting up the state and compiling grow happen
        // without it, and it is lifted again before the checks and the clean-up, which may
        // allocate.
        limited.Limited = true;
        grow.Call();
        limited.Limited = false;
        Assert.Contains(f.Errors, e => e.StartsWith("Lua out of memory: not enough memory", StringComparison.Ordinal));
    }

    [Fact]
    public void A_call_from_another_thread_is_refused_and_nothing_runs()
    {
        _f.Run("ran = false function mark() ran = true end");
        // The reference is taken on the main thread, so only its use happens on the other one.
        using var f = _f.Svr.GetFunction("mark")!;
        OtherThread.Run(() =>
        {
            f.Call();
            Assert.Null(_f.Svr.CallPath("mark"));
            Assert.False(_f.Svr.DoString("ran = true"));
        });

        Assert.Equal(false, _f.Svr.GetValue("ran"));
        // Call, CallPath and DoString are each refused once, which makes three reports.
        Assert.Equal(3, _f.Errors.Count(e => e == LuaSvr.BackgroundThreadRefusal));
    }

    [Fact]
    public void Runaway_recursion_through_the_host_is_a_Lua_error_not_a_dead_process()
    {
        _f.Run("""
            depth = 0
            bank = Bank()
            function dive() depth = depth + 1 return bank:Call(dive) end
            """);
        using var dive = _f.Svr.GetFunction("dive")!;
        // Every level adds host and Lua frames, so the depth limit has to act before the process
        // runs out of stack. Bank.Call and this Invoke both fall back to -1, so -1 comes out
        // whichever level is stopped.
        Assert.Equal(-1, dive.Invoke<int>(fallback: -1));
        Assert.Contains(_f.Errors, e => e.Contains("host call depth limit", StringComparison.Ordinal));

        // The state is usable afterwards.
        _f.Run("assert(depth > 10 and bank:Call(function() return 3 end) == 3)");
    }

    [Fact]
    public void Operations_past_the_first_thousands_are_called_and_report_errors_as_the_first_ones_do()
    {
        // The first few thousand operations have a native entry of their own; later ones share one.
        int count = Math.Max(100, 4050 - Vestra.Lua.Binding.LuaThunk.Count + Vestra.Lua.Binding.LuaThunk.FreeCount);
        using var f = new LuaFixture(svr => svr.RegisterType<ManyTable>("Many", t =>
        {
            for (int i = 0; i < count; i++)
            {
                // All iterations share the loop variable. Without this copy every operation would
                // add the final value of i, which is count.
                int n = i;
                t.Static("F" + n, (int x) => x + n);
            }
        }));
        // Fn(1) returns 1 + n, so the last operation, F(count - 1), returns count.
        f.Run($"assert(Many.F0(1) == 1 and Many.F{count - 1}(1) == {count})");
        // The message must name the operation that was called, which shows that a shared native
        // entry still finds the right one.
        f.Run($$"""
            for _, name in ipairs({ 'F0', 'F{{count - 1}}' }) do
                local ok, message = pcall(Many[name], 'x')
                assert(not ok and message:find("bad argument #1 to 'Many." .. name .. "'", 1, true), message)
            end
            """);
    }

    private sealed class ManyTable;

    [Fact]
    public void A_closed_state_gives_its_operations_ids_to_the_next_server_and_not_before_it_is_closed()
    {
        static void Register(LuaSvr svr) => svr.RegisterType<ManyTable>("Many", t => t
            .Static("Twice", (int x) => 2 * x)
            .Static("Name", () => "many"));

        // Not a using declaration, because the fixture must be closed and disposed before its
        // operations can be released.
        var first = new LuaFixture(Register);
        // While the state is open a script could still call these operations, so handing their ids
        // on is refused.
        Assert.Throws<InvalidOperationException>(first.Svr.ReleaseOperations);
        first.Svr.Close();
        first.Dispose();
        first.Svr.ReleaseOperations();
        int highest = Vestra.Lua.Binding.LuaThunk.Count;
        Assert.True(Vestra.Lua.Binding.LuaThunk.FreeCount > 0);

        using var second = new LuaFixture(Register);
        second.Run("assert(Many.Twice(21) == 42 and Many.Name() == 'many')");
        // The second server registers the same operations without raising Count, so it was served
        // from the freed ids.
        Assert.Equal(highest, Vestra.Lua.Binding.LuaThunk.Count);
    }
}
