/*
 * Gauge is registered either with lambdas alone or with static entry functions added for the same
 * members, and the main theory runs one chunk under both set-ups and compares the outcomes. An
 * entry takes the Lua state, a server handle and a deferred handle, reads its arguments by stack
 * index through LuaEntry and hands its result to LuaEntry.Return. The remaining tests take entries
 * through deep recursion, profiling, reuse of released ids, long names, used-up type slots and
 * refused registrations. Type slots and operation ids are shared by all servers in the process, so
 * the tests that use them up or reuse them have to mind what they take and give back.
 */
using Vestra.Lua.Binding;
using Vestra.Lua.Profiling;

namespace Vestra.Lua.Tests;

/// <summary>
/// Members with entries of their own (what the generator writes) against the same members registered
/// by hand, which go through the generic thunk: a script must not tell them apart, in results or in errors.
/// </summary>
public sealed unsafe class EntryTests
{
    public sealed class Gauge
    {
        public int Level { get; set; }

        public int Add(int a, int b) => a + b;

        public int Fail(string why) => throw new InvalidOperationException(why);

        /// <summary>
        /// Calls back into Lua from inside a host call. If the Lua function fails, the caller gets
        /// -1 and not an exception.
        /// </summary>
        public int Call(LuaFunctionRef f) => f.Invoke<int>(fallback: -1);
    }

    /// <summary>
    /// An empty type for registrations that need a host type other than Gauge.
    /// </summary>
    public sealed class GaugeTable;

    /// <summary>
    /// The lambdas and the entries must behave alike, down to the order in which errors are found,
    /// because the theory compares their outcomes as text.
    /// </summary>
    private static void Register(LuaSvr svr, bool withEntries) => svr.RegisterType<Gauge>("Gauge", t =>
    {
        // The constructor has no entry, so Gauge() takes the same path in both set-ups.
        t.Constructor(() => new Gauge())
            .Property("Level", g => g.Level, (g, v) => g.Level = v)
            .Method("Add", (Gauge g, int a, int b) => Self(g).Add(a, b))
            .Method("Fail", (Gauge g, string why) => Self(g).Fail(why))
            .Method("Call", (Gauge g, LuaFunctionRef f) => Self(g).Call(f))
            .Static("Twice", (int x) => 2 * x)
            .Static("Name", () => "gauge");
        if (withEntries)
        {
            // Each entry is tied to a registered member by kind and name. The kind matters, since
            // Level has both a getter and a setter.
            t.Entry(LuaEntryKind.Getter, "Level", &GetLevel)
                .Entry(LuaEntryKind.Setter, "Level", &SetLevel)
                .Entry(LuaEntryKind.Method, "Add", &Add)
                .Entry(LuaEntryKind.Method, "Fail", &Fail)
                .Entry(LuaEntryKind.Method, "Call", &Call)
                .Entry(LuaEntryKind.Static, "Twice", &Twice)
                .Entry(LuaEntryKind.Static, "Name", &Name);
        }
    });

    /// <summary>
    /// Turns a nil receiver into a Lua-style argument error. The text always names Gauge.Add, which
    /// is the one method that the theory calls with nil.
    /// </summary>
    private static Gauge Self(Gauge? g) => g ?? throw new ArgumentException("bad argument #1 to 'Gauge.Add' (Gauge expected, got nil)");

    // As the generator writes them.
    private static int GetLevel(nint L, nint server, nint deferred)
    {
        var svr = LuaEntry.Server(server);
        return LuaEntry.Return(svr, L, LuaEntry.First<Gauge>(svr, L, 1).Level, deferred);
    }

    private static int SetLevel(nint L, nint server, nint deferred)
    {
        // An assignment such as g.Level = 7 puts the object at index 1, the key at 2 and the value
        // at 3, so index 2 is passed over.
        var svr = LuaEntry.Server(server);
        var o = LuaEntry.First<Gauge>(svr, L, 1);
        o.Level = LuaEntry.Arg<int>(svr, L, 3);
        // Zero results: an assignment gives Lua nothing back.
        return 0;
    }

    private static int Add(nint L, nint server, nint deferred)
    {
        var svr = LuaEntry.Server(server);
        // Three is the receiver plus two arguments. Fail and Call use 2 for one argument, and the
        // static Twice uses 1, as it has no receiver.
        LuaEntry.Fit(L, 3);
        var o = LuaEntry.First<Gauge>(svr, L, 1);
        var a1 = LuaEntry.Arg<int>(svr, L, 2);
        var a2 = LuaEntry.Arg<int>(svr, L, 3);
        // Self comes after both arguments are read, just as the lambda's body runs after its
        // arguments are converted, so a call with several mistakes reports the same one either
        // way.
        return LuaEntry.Return(svr, L, Self(o).Add(a1, a2), deferred);
    }

    private static int Fail(nint L, nint server, nint deferred)
    {
        var svr = LuaEntry.Server(server);
        LuaEntry.Fit(L, 2);
        var o = LuaEntry.First<Gauge>(svr, L, 1);
        var a1 = LuaEntry.Arg<string>(svr, L, 2);
        // The exception leaves the entry uncaught, and the script must see it as the same Lua
        // error that the generic thunk raises.
        return LuaEntry.Return(svr, L, Self(o).Fail(a1), deferred);
    }

    private static int Call(nint L, nint server, nint deferred)
    {
        var svr = LuaEntry.Server(server);
        LuaEntry.Fit(L, 2);
        var o = LuaEntry.First<Gauge>(svr, L, 1);
        var a1 = LuaEntry.Arg<LuaFunctionRef>(svr, L, 2);
        // Lua runs again inside this host call, so call depth, errors and yields in the inner
        // function all pass through this entry.
        return LuaEntry.Return(svr, L, Self(o).Call(a1), deferred);
    }

    private static int Twice(nint L, nint server, nint deferred)
    {
        LuaEntry.Fit(L, 1);
        // An int needs no server to be read or returned, so null stands in its place. With no
        // receiver, the first argument is at index 1.
        var a1 = LuaEntry.First<int>(null, L, 1);
        return LuaEntry.Return(null, L, 2 * a1, deferred);
    }

    private static int Name(nint L, nint server, nint deferred) => LuaEntry.Return(null, L, "gauge", deferred);

    /// <summary>What a chunk gives: its result as text, or the error it raised (the chunk's own position cut off).</summary>
    private static string Outcome(bool withEntries, string code)
    {
        // A fresh fixture for each run, so nothing carries over from one set-up to the other.
        using var f = new LuaFixture(svr => Register(svr, withEntries));
        // For "g.Level = 7 return g.Level" the text becomes "true: 7"; an error gives "false: "
        // and its message.
        f.Run($"local ok, r = pcall(function() local g = Gauge() {code} end) __result = tostring(ok) .. ': ' .. tostring(r)");
        string outcome = (string)f.Svr.GetValue("__result")!;
        // The depth must be back at zero after errors too, or failed calls would use up the limit
        // bit by bit.
        Assert.Equal(0, f.Svr.CallDepth);
        return outcome;
    }

    /// <summary>
    /// The rows cover good calls, a missing, mistyped or fractional argument, a nil receiver, a
    /// host exception, an error and a yield inside a callback, and statics.
    /// </summary>
    [Theory]
    [InlineData("g.Level = 7 return g.Level")]
    [InlineData("return g:Add(2, 3)")]
    [InlineData("return g:Add(2)")]
    [InlineData("return g:Add(2, 'x')")]
    [InlineData("return g:Add(2.5, 1)")]
    [InlineData("return g.Add(nil, 1, 2)")]
    [InlineData("g.Level = 'high'")]
    [InlineData("return g:Fail('no fuel')")]
    [InlineData("return g:Call(function() return 40 + 2 end)")]
    [InlineData("return g:Call(function() error('inside') end)")]
    [InlineData("return coroutine.wrap(function() return g:Call(function() coroutine.yield(1) return 2 end) end)()")]
    [InlineData("return Gauge.Twice(21) .. Gauge.Name()")]
    [InlineData("return Gauge.Twice()")]
    [InlineData("return Gauge.Twice({})")]
    public void An_entry_of_its_own_gives_what_the_generic_thunk_gives(string code)
    {
        // Only equality is checked, so a changed message passes as long as both paths change
        // together.
        Assert.Equal(Outcome(withEntries: false, code), Outcome(withEntries: true, code));
    }

    [Fact]
    public void Runaway_recursion_through_an_entry_stops_at_the_depth_limit_and_the_state_goes_on()
    {
        using var f = new LuaFixture(svr => Register(svr, withEntries: true));
        // Each level of dive enters the host through Gauge.Call, which calls dive again, so the
        // host call depth grows by one per level.
        f.Run("g = Gauge() function dive() return g:Call(dive) end");
        using var dive = f.Svr.GetFunction("dive")!;
        // The call refused at the limit raises an error in the innermost dive. The Gauge.Call
        // around it turns that into its fallback of -1, which every outer level then returns as an
        // ordinary result.
        Assert.Equal(-1, dive.Invoke<int>(fallback: -1));
        Assert.Contains(f.Errors, e => e.Contains($"host call depth limit ({LuaThunk.MaxDepth})", StringComparison.Ordinal));
        Assert.Equal(0, f.Svr.CallDepth);
        f.Run("assert(g:Call(function() return 3 end) == 3 and g:Add(1, 2) == 3)");
    }

    [Fact]
    public void A_profiler_counts_the_calls_of_operations_with_entries_and_they_go_straight_again_once_it_is_gone()
    {
        using var f = new LuaFixture(svr => Register(svr, withEntries: true));
        Assert.True(f.Svr.DoString("function work() local g = Gauge() for i = 1, 3 do g:Add(i, 1) end g.Level = 2 return g.Level end", "@game/work.lua"));
        using var work = f.Svr.GetFunction("work")!;
        using (var profiler = new LuaProfiler())
        {
            profiler.Attach(f.Svr);
            // The loop makes three Add calls, then one write and one read of Level, which returns
            // the 2 just written.
            Assert.Equal(2, work.Invoke<int>(fallback: -1));
            profiler.EndFrame();
            // Sorting by name makes the comparison independent of the order of counting. The two
            // Gauge.Level items are equal, so their order does not matter.
            var counted = profiler.Aggregator.Functions.Single(p => p.Name == "work").HostOperations(5);
            // The constructor, the method, and the property's setter and getter (both named for it).
            Assert.Equal([("Gauge", 1L), ("Gauge.Add", 3L), ("Gauge.Level", 1L), ("Gauge.Level", 1L)], counted.OrderBy(c => c.Item1, StringComparer.Ordinal));
        }

        // The same function runs once more without the profiler, to show that detaching left the
        // operations callable.
        Assert.Equal(2, work.Invoke<int>(fallback: -1));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_released_operation_id_taken_by_a_later_server_runs_that_servers_operation_not_the_old_entry()
    {
        var first = new LuaFixture(svr => Register(svr, withEntries: true));
        first.Run("assert(Gauge.Twice(2) == 4)");
        // The server is closed and its fixture disposed before the ids go back, so the ids are
        // free by the time another server registers.
        first.Svr.Close();
        first.Dispose();
        first.Svr.ReleaseOperations();

        // The same names, registered by hand on the ids (and the type slots) the first server gave back.
        using var second = new LuaFixture(svr => svr.RegisterType<GaugeTable>("Gauge", t => t
            .Constructor(() => new GaugeTable())
            .Property("Depth", _ => 9)
            .Static("Twice", (int x) => 3 * x)
            .Static("Name", () => "other")));
        // Twice(2) tells the two apart: the new operation gives 3 * 2 = 6, where the old entry
        // would give 4. Likewise, a Level that still answered would come from the first server's
        // getter.
        second.Run("""
            assert(Gauge.Twice(2) == 6 and Gauge.Name() == 'other')
            local g = Gauge()
            assert(g.Depth == 9)
            local ok, message = pcall(function() return g.Level end)
            assert(not ok and message:find("no member 'Level'", 1, true), message)
            """);
    }

    /// <summary>
    /// The member names have 54 and 55 characters, above the 40 up to which Lua interns strings by
    /// default. Two equal long strings can be different objects, so comparing addresses is not
    /// enough to find a member.
    /// </summary>
    public sealed class Longhand
    {
        public int AValueWhoseNameIsLongerThanLuaInternsItsShortStringsAt { get; set; }

        public int AMethodWhoseNameIsLongerThanLuaInternsItsShortStringsAt(int x) => x + AValueWhoseNameIsLongerThanLuaInternsItsShortStringsAt;
    }

    private static void RegisterLonghand(LuaSvr svr) => svr.RegisterType<Longhand>("Longhand", t => t
        .Constructor(() => new Longhand())
        .Property("AValueWhoseNameIsLongerThanLuaInternsItsShortStringsAt", o => o.AValueWhoseNameIsLongerThanLuaInternsItsShortStringsAt, (o, v) => o.AValueWhoseNameIsLongerThanLuaInternsItsShortStringsAt = v)
        .Method("AMethodWhoseNameIsLongerThanLuaInternsItsShortStringsAt", (Longhand o, int x) => o.AMethodWhoseNameIsLongerThanLuaInternsItsShortStringsAt(x)));

    /// <summary>
    /// The names joined at run time are new string objects with the same text as the registered
    /// ones. The values trace as 40 + 2 = 42 and 40 + 1 = 41; the indexed call passes o by hand,
    /// since it has no colon.
    /// </summary>
    private const string LonghandScript = """
        local o = Longhand()
        local value = 'AValueWhose' .. 'NameIsLongerThanLuaInternsItsShortStringsAt'
        o[value] = 40
        assert(o[value] == 40 and o.AValueWhoseNameIsLongerThanLuaInternsItsShortStringsAt == 40)
        assert(o:AMethodWhoseNameIsLongerThanLuaInternsItsShortStringsAt(2) == 42)
        assert(o[('AMethodWhose' .. 'NameIsLongerThanLuaInternsItsShortStringsAt')](o, 1) == 41)
        local ok, message = pcall(function() return o.Missing end)
        assert(not ok and message:find("no member 'Missing'", 1, true), message)
        """;

    [Fact]
    public void Names_too_long_to_be_interned_and_types_past_the_native_slots_find_their_members_all_the_same()
    {
        using (var f = new LuaFixture(RegisterLonghand))
        {
            f.Run(LonghandScript);
        }

        // Every slot taken (by this test, for the moment it runs): the type keeps the table look-up.
        var taken = new List<int>();
        // Take returns a negative number once no slot is left, which ends the loop.
        for (int slot = TypeSlots.Take(); slot >= 0; slot = TypeSlots.Take())
        {
            taken.Add(slot);
        }

        try
        {
            using var f = new LuaFixture(svr => Register(svr, withEntries: true));
            f.Run("local g = Gauge() g.Level = 3 assert(g.Level == 3 and g:Add(g.Level, 1) == 4)");
            using var l = new LuaFixture(RegisterLonghand);
            l.Run(LonghandScript);
        }
        finally
        {
            // The slots go back even when an assertion fails, or later registrations in the
            // process would find none.
            foreach (int slot in taken)
            {
                TypeSlots.Release(slot);
            }
        }
    }

    [Fact]
    public void Methods_past_the_operations_with_C_functions_of_their_own_are_found_through_the_names_cache_as_well()
    {
        // Enough operations first that the type's own take ids whose closures carry their id.
        int count = Math.Max(10, 4050 - LuaThunk.Count + LuaThunk.FreeCount);
        // The count makes up for freed ids, which are taken again before the total grows. With 300
        // ids of which 20 are free it is 4050 - 300 + 20 = 3770: 20 fill the gaps and 3750 bring
        // the total to 4050.
        using var f = new LuaFixture(svr =>
        {
            svr.RegisterType<GaugeTable>("Many", t =>
            {
                for (int i = 0; i < count; i++)
                {
                    t.Static("F" + i, () => 0);
                }
            });
            Register(svr, withEntries: true);
        });
        // Guards the set-up: with fewer ids, the calls below would not reach the case under test.
        Assert.True(LuaThunk.Count > 4000);
        f.Run("local g = Gauge() g.Level = 5 assert(g:Add(g.Level, 2) == 7 and g:Call(function() return 1 end) == 1)");
    }

    /// <summary>
    /// Missing is not registered, Size has a getter but no setter, and Both has two overloads, so
    /// the name alone does not pick one.
    /// </summary>
    [Theory]
    [InlineData(LuaEntryKind.Method, "Missing")]
    [InlineData(LuaEntryKind.Setter, "Size")]
    [InlineData(LuaEntryKind.Method, "Both")]
    public void An_entry_for_no_single_member_is_refused_at_registration(LuaEntryKind kind, string name)
    {
        // The refusal does not escape from the fixture's constructor but is recorded in its
        // Errors. Add serves only as a valid function pointer.
        using var f = new LuaFixture(svr => svr.RegisterType<Gauge>("Gauge", t => t
            .Property("Size", g => g.Level)
            .Method("Both", (Gauge g, int a) => a)
            .Method("Both", (Gauge g, int a, int b) => a + b)
            .Entry(kind, name, &Add)));
        var error = Assert.Single(f.Errors);
        Assert.Contains("ArgumentException: Gauge", error, StringComparison.Ordinal);
        Assert.Contains(name, error, StringComparison.Ordinal);
    }
}
