/*
 * Objects and functions are passed between .NET and Lua, and the tests check when each side lets
 * go, mostly by the server's counts of host objects, function references and coroutines. A host
 * object reaches Lua in a box, whose finaliser frees the object's slot; a Lua function reaches the
 * host as a reference that must be released on the main thread. Collections are forced on both
 * sides, and their order matters, because an object held by a box can go only after Lua has
 * collected that box. The last tests have scripts misuse metatables, member tables and finalisers,
 * and expect an ordinary Lua error.
 */
using System.Runtime.CompilerServices;

namespace Vestra.Lua.Tests;

public sealed class LifetimeTests : IDisposable
{
    private readonly LuaFixture _f = new(svr => svr.RegisterType<Thing>("Thing", t => t
        .Constructor((string name) => new Thing(name))
        .Property("Name", x => x.Name)));

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Kept out of line so that no stack slot of the calling test can hold the object; otherwise
    /// the weak reference might stay alive for a reason that has nothing to do with Lua.
    /// </summary>
    [MethodImplAttribute(MethodImplOptions.NoInlining)]
    private WeakReference GiveToLua(string global)
    {
        var thing = new Thing("held");
        _f.Svr.SetValue(global, thing);
        return new WeakReference(thing);
    }

    private static void CollectDotNet()
    {
        // Objects with finalisers need a further collection after these have run, so collecting
        // and waiting are repeated.
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
    }

    [Fact]
    public void A_host_object_lives_while_Lua_holds_it_and_is_collectable_once_Lua_collected_it()
    {
        var weak = GiveToLua("held");
        // Both collectors run while only the Lua global refers to the object, so its survival is
        // owed to the box.
        CollectDotNet();
        _f.FullCollect();
        Assert.True(weak.IsAlive);
        _f.Run("assert(held.Name == 'held')");

        _f.Run("held = nil");
        // Lua goes first: its finaliser drops the host's hold on the object, and only then can the
        // .NET collection take it.
        _f.FullCollect();
        CollectDotNet();

        Assert.False(weak.IsAlive);
        Assert.Equal(0, _f.Svr.HostObjectCount);
    }

    [Fact]
    public void An_object_pushed_again_while_its_old_box_awaits_finalising_gets_a_box_of_its_own()
    {
        // Finalisers run in reverse order of marking: the table's runs first, after the weak cache has
        // already dropped the old box and before the old box's own finaliser frees its slot.
        var thing = new Thing("x");
        // Each call returns the same captured object, so the number of boxes depends on the
        // server's cache alone.
        _f.Svr.RegisterType<HolderTable>("Holder", t => t.Static("Get", () => thing));
        _f.Run("""
            local old = Holder.Get()
            local t = setmetatable({}, { __gc = function() fresh = Holder.Get() end })
            old, t = nil, nil
            collectgarbage() collectgarbage()
            assert(fresh.Name == 'x' and rawequal(fresh, Holder.Get()))
            """);
        // One object is left, held by "fresh". The old box's finaliser has to free its own slot
        // and leave the new one alone.
        Assert.Equal(1, _f.Svr.HostObjectCount);
    }

    [Fact]
    public void Objects_made_in_Lua_are_released_with_their_boxes()
    {
        // Held until counted: a collector step may run at any allocation in the loop.
        _f.Run("keep = {} for i = 1, 100 do keep[i] = Thing('t' .. i) end");
        Assert.Equal(100, _f.Svr.HostObjectCount);
        _f.Run("keep = nil");
        _f.FullCollect();
        Assert.Equal(0, _f.Svr.HostObjectCount);
    }

    [Fact]
    public void A_function_reference_holds_its_function_until_disposed()
    {
        _f.Run("function answer() return 42 end");
        var f = _f.Svr.GetFunction("answer")!;
        // With the global gone, only the reference keeps the function from being collected.
        _f.Run("answer = nil collectgarbage()");
        Assert.Equal(42, f.Invoke<int>());
        Assert.Equal(1, _f.Svr.FunctionRefCount);

        f.Dispose();
        Assert.Equal(0, _f.Svr.FunctionRefCount);
        Assert.False(f.IsValid);
        // Calling a released reference does not throw: it returns the fallback and logs an error.
        Assert.Equal(-1, f.Invoke(fallback: -1));
        Assert.Contains(_f.Errors, e => e.Contains("after it was released", StringComparison.Ordinal));
    }

    [Fact]
    public void A_reference_dropped_off_the_main_thread_is_released_on_it()
    {
        _f.Run("function answer() return 42 end");
        var f = _f.Svr.GetFunction("answer")!;
        // Disposing on another thread must not touch the Lua state, so the count stays at 1 until
        // ProcessReleases runs on the main thread.
        OtherThread.Run(f.Dispose);
        Assert.Equal(1, _f.Svr.FunctionRefCount);

        _f.Svr.ProcessReleases();
        Assert.Equal(0, _f.Svr.FunctionRefCount);
    }

    private sealed class HolderTable;

    /// <summary>
    /// Drops the reference without disposing it, in a frame of its own, so that it is unreachable
    /// on return and only its finaliser can act.
    /// </summary>
    [MethodImplAttribute(MethodImplOptions.NoInlining)]
    private void LeakReference() => _ = _f.Svr.GetFunction("answer");

    [Fact]
    public void A_finalised_reference_only_queues_its_release_for_the_main_thread()
    {
        _f.Run("function answer() return 42 end");
        LeakReference();
        CollectDotNet();
        Assert.Equal(1, _f.Svr.FunctionRefCount);

        // The next call into Lua releases it first.
        _f.Run("x = 1");
        Assert.Equal(0, _f.Svr.FunctionRefCount);
    }

    [Fact]
    public void Closing_ends_every_Lua_thread_while_the_state_lives_and_nothing_touches_the_state_afterwards()
    {
        // The test makes its own state, so that it can close the server first and the state later
        // and look at what lies between.
        var state = new KeraLua.Lua(openLibs: true);
        var svr = new LuaSvr(state.Handle);
        svr.Init(null, null, LuaSvrFlags.None);
        Assert.True(svr.DoString("""
            closed = 0
            function body()
                local guard <close> = setmetatable({}, { __close = function() closed = closed + 1 end })
                coroutine.yield()
            end
            """));
        var body = svr.GetFunction("body")!;
        var running = new LuaCoroutine(body);
        Assert.Equal(LuaResumeResult.Yielded, running.Resume(null, out _));
        // The coroutine must not depend on this reference once it has started. The one taken next
        // stays open beyond Close on purpose.
        body.Dispose();
        var kept = svr.GetFunction("body")!;

        svr.Close();

        Assert.True(svr.IsClosed);
        Assert.Equal(0, svr.CoroutineCount);
        Assert.True(running.IsDead);
        Assert.Null(LuaSvr.TryFromState(state.Handle));
        // Read straight from the state, which outlives the server. The 1 shows that the suspended
        // coroutine's <close> variable was closed exactly once.
        state.GetGlobal("closed");
        Assert.Equal(1, state.ToInteger(-1));

        // The owner closes its state; everything the host still holds must stay away from it.
        state.Dispose();
        // Emptied so that the check on refusals covers only the calls from here on.
        _f.Log.Clear();
        Assert.Equal(LuaResumeResult.Finished, running.Resume(null, out _));
        running.Dispose();
        Assert.Null(kept.CallWithResults(1));
        Assert.False(svr.DoString("x = 1"));
        Assert.Null(svr.CallPath("body"));
        kept.Dispose();
        svr.ProcessReleases();
        Assert.Equal(0, svr.FunctionRefCount);
        Assert.All(_f.Errors, e => Assert.Equal(LuaSvr.ClosedRefusal, e));
        // The calls above answer a closed server with null, false or Finished, whereas SetValue
        // throws.
        Assert.Throws<InvalidOperationException>(() => svr.SetValue("x", 1));
    }

    /// <summary>
    /// The rows pass a number, a table and a boolean as the object, one of them with a table as
    /// key, and then try a write to Name, which was registered without a setter.
    /// </summary>
    [Theory]
    [InlineData("getmetatable(a).__index(5, 'Name')", "bad argument #1 to 'Thing.Name' (Thing expected, got number)")]
    [InlineData("getmetatable(a).__index({}, 'Name')", "bad argument #1 to 'Thing.Name' (Thing expected, got table)")]
    [InlineData("getmetatable(a).__index(true, {})", "cannot index with")]
    [InlineData("getmetatable(a).__newindex(5, 'Name', 1)", "no writable member 'Name'")]
    public void A_script_that_calls_a_host_type_s_metamethods_with_something_else_gets_an_error_not_a_crash(string call, string message)
    {
        _f.Run($$"""
            a = Thing('a')
            local ok, err = pcall(function() return {{call}} end)
            assert(not ok and err:find("{{message}}", 1, true), err)
            assert(a.Name == 'a')
            """);
    }

    /// <summary>
    /// debug.getupvalue returns a name and a value, so select(2, ...) yields the member table
    /// itself. Reads and writes on an object and reads on the type are tried, first with a string
    /// in the table and then with another table.
    /// </summary>
    [Theory]
    [InlineData("getmetatable(a).__index", "local v = a.Odd")]
    [InlineData("getmetatable(a).__newindex", "a.Odd = 1")]
    [InlineData("getmetatable(Thing).__index", "local v = Thing.Odd")]
    public void A_value_a_script_slips_into_a_member_table_is_no_member_never_another_operation(string function, string use)
    {
        // Through the debug library a script reaches the index functions' own tables: a string or a
        // float there must not be read as some other operation's id.
        _f.Run($$"""
            a = Thing('a')
            local members = select(2, debug.getupvalue({{function}}, 1))
            members.Odd = 'not an id'
            local ok, err = pcall(function() {{use}} end)
            assert(not ok and err:find("member 'Odd'", 1, true), err)
            members.Odd = {}
            ok, err = pcall(function() {{use}} end)
            assert(not ok and err:find("member 'Odd'", 1, true), err)
            assert(a.Name == 'a')
            """);
    }

    [Fact]
    public void A_box_whose_finaliser_a_script_ran_itself_reaches_no_other_object()
    {
        // After the manual __gc the slot is free, and b may take it. The old box must then fail
        // instead of answering as b, and when Lua collects it and runs the finaliser a second
        // time, b must keep its slot.
        _f.Run("""
            local a = Thing('a')
            getmetatable(a).__gc(a)
            b = Thing('b')
            local ok, err = pcall(function() return a.Name end)
            assert(not ok and err:find('Thing expected', 1, true), err)
            a = nil
            collectgarbage() collectgarbage()
            assert(b.Name == 'b')
            """);
        // Only b is left: the slot of a was freed once, not twice.
        Assert.Equal(1, _f.Svr.HostObjectCount);
    }
}
