/*
 * Checks how a LuaSvr attaches to a Lua state that somebody else created. Most tests keep one
 * order: make a state, construct the server over its raw handle, call Init with a progress
 * callback, a completion callback and flags, then inspect the state from C# or from a script.
 * RecordingProvider and ThrowingProvider feed Init with registrations that note their order or
 * fail. Two tests also exercise CodePreparation, which readies binding code ahead of its use.
 */
using System.Runtime.InteropServices;
using Vestra.Lua.Native;

namespace Vestra.Lua.Tests;

public class AttachTests
{
    /// <summary>
    /// Both registrations append to a list the test shares between providers, so that one list
    /// shows the order between providers as well as within each.
    /// </summary>
    private sealed class RecordingProvider(int order, string name, List<string> ran) : ILuaRegistrationProvider
    {
        public int Order => order;

        public LuaRegistration[] GetRegistrations() =>
        [
            L =>
            {
                // Registration code receives only the raw state, so the server must already be
                // reachable from it while the lists run.
                Assert.NotNull(LuaSvr.FromState(L));
                ran.Add(name + ".a");
            },
            _ => ran.Add(name + ".b"),
        ];
    }

    [Fact]
    public async Task Preparing_the_binding_code_on_another_thread_leaves_a_later_attach_working()
    {
        // Everything is compiled, entry points called only from native code included, without a Lua state.
        await Task.Run(static () =>
        {
            CodePreparation.PrepareBinding();
            LuaTypeBuilder<System.Numerics.Vector3>.Rehearse("Vector3", _ => { });
            // Same table name and operation as the real registration below, so the later attach
            // meets what was prepared here.
            LuaTypeBuilder<AttachTests>.Rehearse("Attach", t => t.Static("Two", () => 2));
        }).WaitAsync(TimeSpan.FromSeconds(60));

        using var state = new KeraLua.Lua(openLibs: true);
        var svr = new LuaSvr(state.Handle, []);
        svr.Init(null, null, LuaSvrFlags.None);
        svr.RegisterType<AttachTests>("Attach", t => t.Static("Two", () => 2));
        Assert.Equal(KeraLua.LuaStatus.OK, state.LoadString("assert(Attach.Two() == 2)"));
        // Calls the chunk LoadString left on the stack, with no arguments or results. A failed Lua
        // assert shows up as another status, not as a C# exception.
        Assert.Equal(KeraLua.LuaStatus.OK, state.PCall(0, 0, 0));
        svr.Close();
    }

    [Fact]
    public void Wraps_the_given_state_and_opens_no_standard_library()
    {
        // A bare state: no library opened by anyone.
        using var state = new KeraLua.Lua(openLibs: false);
        var svr = new LuaSvr(state.Handle);
        svr.Init(null, null, LuaSvrFlags.ExtensionLibrary);

        Assert.Equal(state.Handle, svr.MainState);
        foreach (var library in new[] { "print", "string", "table", "io", "os", "coroutine", "math", "debug", "package", "utf8" })
        {
            // An unset global reads as null, so each name here shows that Init did not open that
            // library by itself.
            Assert.Null(svr.GetValue(library));
        }

        // Its own support library, value types and extension library are there.
        Assert.NotNull(svr.GetValue("vestra.version"));
        // GetValue follows dotted paths, so this finds the table Vector3 first and then its member
        // zero.
        Assert.NotNull(svr.GetValue("Vector3.zero"));
        Assert.IsType<LuaFunctionRef>(svr.GetValue("vestra.ext.objects"));
    }

    [Fact]
    public unsafe void Attaches_to_a_state_that_KeraLua_did_not_make_whatever_its_extra_space_holds()
    {
        // Made as a native engine makes it; the extra space word holds what the engine put there.
        var L = ((delegate* unmanaged[Cdecl]<nint>)LuaNative.Get("luaL_newstate"))();
        ((delegate* unmanaged[Cdecl]<nint, void>)LuaNative.Get("luaL_openlibs"))(L);
        // A valid handle to a plain string: code that took this word for a handle of its own would
        // reach an object of the wrong type. Lua's extra space lies directly before the state
        // pointer, hence the subtraction of one word below.
        var foreign = GCHandle.Alloc("the engine's own data");
        *(nint*)(L - sizeof(nint)) = GCHandle.ToIntPtr(foreign);
        // No wrapper owns this state, so the finally block closes it even when an assertion fails,
        // and frees the handle only once the state that holds it is gone.
        try
        {
            var svr = new LuaSvr(L);
            svr.Init(null, null, LuaSvrFlags.ExtensionLibrary);

            Assert.True(svr.DoString("assert(Vector3(1, 2, 3).z == 3 and string.format('%d', 7) == '7')"));
            // The word must be bit for bit the same after Init and after a script has run, because
            // the engine still relies on it.
            Assert.Equal(GCHandle.ToIntPtr(foreign), *(nint*)(L - sizeof(nint)));
            svr.Close();
        }
        finally
        {
            ((delegate* unmanaged[Cdecl]<nint, void>)LuaNative.Get("lua_close"))(L);
            foreign.Free();
        }
    }

    [Fact]
    public void Leaves_the_standard_libraries_it_found_as_they_were()
    {
        using var state = new KeraLua.Lua(openLibs: true);
        state.DoString("before = { print, string, string.format, table, coroutine, io }");
        var svr = new LuaSvr(state.Handle);
        svr.Init(null, null, LuaSvrFlags.None);

        // rawequal compares identity, so a library swapped for an identical copy would fail too,
        // and the index passed to assert tells which one. vestra.ext is nil because Init was not
        // given the ExtensionLibrary flag.
        Assert.True(svr.DoString("""
            local now = { print, string, string.format, table, coroutine, io }
            for i = 1, #before do assert(rawequal(before[i], now[i]), i) end
            assert(vestra.ext == nil)
            """));
    }

    [Fact]
    public void Runs_the_lists_in_ascending_order_then_calls_the_completion_within_the_call()
    {
        using var state = new KeraLua.Lua(openLibs: true);
        var ran = new List<string>();
        var progress = new List<int>();
        LuaSvr? svr = null;
        svr = new LuaSvr(state.Handle,
        [
            new RecordingProvider(3, "app", ran),
            new RecordingProvider(0, "engine", ran),
            new RecordingProvider(2, "tween", ran),
            new RecordingProvider(1, "ui", ran),
            new RecordingProvider(2, "ads", ran),
        ]);

        // The completion already uses Vector3 and IsInitialized, so both must be ready before it
        // is called. The list is compared straight after Init returns, which proves that nothing
        // was put off until later.
        svr.Init(progress.Add, () =>
        {
            Assert.True(svr.IsInitialized);
            Assert.True(svr.DoString("assert(Vector3(1, 2, 3).y == 2)"));
            ran.Add("complete");
        }, LuaSvrFlags.None);

        // tween and ads share order 2 and keep the order in which they were passed, so the sort by
        // Order has to be stable.
        Assert.Equal(
            ["engine.a", "engine.b", "ui.a", "ui.b", "tween.a", "tween.b", "ads.a", "ads.b", "app.a", "app.b", "complete"],
            ran);
        // Five providers with two registrations each give ten progress reports, the last of them
        // 100.
        Assert.Equal(10, progress.Count);
        Assert.Equal(100, progress[^1]);
    }

    [Fact]
    public void A_failing_registration_is_reported_and_the_others_still_run()
    {
        // This fixture is here for its error list: the failure of the separate server below is
        // looked up in it.
        using var f = new LuaFixture();
        using var state = new KeraLua.Lua(openLibs: true);
        var ran = new List<string>();
        // The throwing provider has order 0 and so runs before "later", although it is passed
        // second. That puts the failure ahead of the work that must still happen.
        var svr = new LuaSvr(state.Handle, [new RecordingProvider(1, "later", ran), new ThrowingProvider()]);

        svr.Init(null, () => ran.Add("complete"), LuaSvrFlags.None);

        Assert.Equal(["later.a", "later.b", "complete"], ran);
        Assert.Contains(f.Errors, e => e.Contains("broken registration", StringComparison.Ordinal));
    }

    [Fact]
    public void Is_attached_once()
    {
        using var f = new LuaFixture();
        // The fixture has already initialised its server, so this is the second Init on it.
        Assert.Throws<InvalidOperationException>(() => f.Svr.Init(null, null, LuaSvrFlags.None));
    }

    private sealed class ThrowingProvider : ILuaRegistrationProvider
    {
        public int Order => 0;

        /// <summary>
        /// The exception comes from running the registration, not from asking for the list.
        /// </summary>
        public LuaRegistration[] GetRegistrations() => [_ => throw new InvalidOperationException("broken registration")];
    }

    [Fact]
    public void The_kinds_of_operation_a_server_registered_are_told_apart_once_each_and_compile_ahead()
    {
        using var f = new LuaFixture(svr => svr.RegisterType<KindsTable>("Kinds", t => t
            .Static("A", (int x) => x)
            .Static("B", (int x) => x + 1)
            .Static("C", (string s) => s.Length)
            .Static("V", (System.Numerics.Vector3 v) => v.X)));
        int before = CodePreparation.KindsOfOperations(f.Svr).Count;
        f.Svr.RegisterType<MoreKindsTable>("MoreKinds", t => t
            .Static("D", (int x) => x * 2)
            .Static("E", (string a, string b) => a + b));

        var kinds = CodePreparation.KindsOfOperations(f.Svr);
        // D takes and returns an int as A and B do, so it adds no kind. E, two strings to a
        // string, is the one new kind.
        Assert.Equal(before + 1, kinds.Count);
        CodePreparation.PrepareOperations(kinds);
        f.Run("assert(Kinds.A(1) == 1 and Kinds.V(Vector3(2, 0, 0)) == 2 and MoreKinds.E('a', 'b') == 'ab')");
    }

    /// <summary>
    /// Never instantiated: the type only gives RegisterType something to attach static operations
    /// to.
    /// </summary>
    private sealed class KindsTable;

    private sealed class MoreKindsTable;
}
