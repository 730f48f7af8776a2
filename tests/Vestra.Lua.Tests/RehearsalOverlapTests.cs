using System.Numerics;

namespace Vestra.Lua.Tests;

/// <summary>
/// Servers on two threads at once: the attach's rehearsal beside a real attach, and tests run side by
/// side. Each keeps its calls' state, its log and its Lua state to itself.
/// </summary>
public sealed class RehearsalOverlapTests
{
    /// <summary>A delegate only these tests adapt: its adapter is where a rehearsal can be held mid-read.</summary>
    public delegate int Callback();

    private sealed class Nested;

    /// <summary>
    /// Host operations that nest: <c>Down(f, n)</c> calls the Lua function f with n (one host level
    /// each), <c>Take(t)</c> reads a table of tables of callbacks (two table levels), and counts them.
    /// </summary>
    private static void RegisterNesting(LuaSvr svr, Action<LuaSvr>? atTheBottom = null) =>
        svr.RegisterType<Nested>("Nested", t => t
            .Static("Down", (LuaFunctionRef f, int n) =>
            {
                f.Call(n);
                f.Dispose();
            })
            .Static("Take", (Callback[][] nested) =>
            {
                atTheBottom?.Invoke(svr);
                return nested.Sum(inner => inner.Length);
            })
            .Static("Depth", (object? table) => DepthOf(table)));

    private static int DepthOf(object? value) => value is object?[] a ? 1 + (a.Length == 0 ? 0 : DepthOf(a[0])) : 0;

    // 45 Downs and a Take: 46 host levels of the 48 a server may nest.
    private const string GoDown = """
        local function down(n)
            if n == 0 then
                taken = Nested.Take({ { function() return 1 end }, { function() return 2 end } })
            else
                Nested.Down(down, n - 1)
            end
        end
        down(45)
        """;

    private const int HeldDepth = 46;

    private sealed class Holding(Action<LuaSvr> body) : ILuaRegistrationProvider
    {
        public int Order => 0;

        public LuaRegistration[] GetRegistrations() => [L => body(LuaSvr.FromState(L)), _ => { }];
    }

    [Fact]
    public void An_attach_beside_a_rehearsal_held_mid_way_shares_its_depth_table_reads_log_and_state_lookup_with_nothing()
    {
        var held = new ManualResetEventSlim();
        var release = new ManualResetEventSlim();
        var rehearsalLog = new List<string>();
        LuaSvr? rehearsalServer = null;
        int rehearsalDepthWhenHeld = -1;
        int rehearsalReadDepthWhenHeld = -1;
        object? rehearsalTaken = null;

        // Held where a shared binding would hurt most: 46 host levels deep, two tables into a read,
        // in the middle of its list of registrations, its log its own.
        LuaAdapters.Register<Callback>(f =>
        {
            var svr = f.Svr;
            if (svr == rehearsalServer && !held.IsSet)
            {
                rehearsalDepthWhenHeld = svr.CallDepth;
                rehearsalReadDepthWhenHeld = svr.TableReads.Depth;
                held.Set();
                Assert.True(release.Wait(TimeSpan.FromSeconds(60)));
            }

            return () => f.Invoke<int>();
        });
        var rehearsal = new Thread(() =>
        {
            LuaAttachRehearsal.Run(
                [new Holding(svr =>
                {
                    rehearsalServer = svr;
                    RegisterNesting(svr);
                    Assert.True(svr.DoString(GoDown));
                    rehearsalTaken = svr.GetValue("taken");
                    svr.DoString("error('the rehearsal fails here')");
                })],
                sink: (_, message) =>
                {
                    lock (rehearsalLog)
                    {
                        rehearsalLog.Add(message);
                    }
                });
        });
        rehearsal.Start();
        try
        {
            Assert.True(held.Wait(TimeSpan.FromSeconds(60)), "the rehearsal never reached its hold");
            Assert.Equal(HeldDepth, rehearsalDepthWhenHeld);
            Assert.Equal(2, rehearsalReadDepthWhenHeld);

            using var f = new LuaFixture(svr => RegisterNesting(svr));
            Assert.Same(f.Svr, LuaSvr.FromState(f.State.Handle));
            Assert.Equal(0, f.Svr.CallDepth);

            // The whole depth is the attach's own: all 48 levels, then the limit.
            f.Run(GoDown.Replace("down(45)", "down(47)", StringComparison.Ordinal));
            Assert.Equal(2, f.Svr.GetValue("taken"));
            Assert.Empty(f.Errors);
            f.Run("taken = nil");
            f.Run(GoDown.Replace("down(45)", "down(48)", StringComparison.Ordinal));
            Assert.Null(f.Svr.GetValue("taken"));
            Assert.Contains(f.Errors, e => e.Contains("depth limit", StringComparison.Ordinal));

            // So are the table levels: the deepest table the host takes, whatever the rehearsal is inside.
            Assert.Equal(100, f.Eval("Nested.Depth((function() local t = {} for i = 2, 100 do t = { t } end return t end)())"));
            Assert.Contains("nested more than 100", f.RunFailing("local t = {} for i = 1, 100 do t = { t } end Nested.Depth(t)"), StringComparison.Ordinal);

            Assert.Contains("the attach fails here", f.RunFailing("error('the attach fails here')"), StringComparison.Ordinal);
            lock (rehearsalLog)
            {
                Assert.Empty(rehearsalLog);
            }

            release.Set();
            Assert.True(rehearsal.Join(TimeSpan.FromSeconds(60)));

            // The rehearsal finished its read and its list as if alone, and reported to its own log only.
            Assert.Equal(2, rehearsalTaken);
            Assert.Contains(rehearsalLog, m => m.Contains("the rehearsal fails here", StringComparison.Ordinal));
            Assert.DoesNotContain(f.Log, l => l.Message.Contains("the rehearsal", StringComparison.Ordinal));
            Assert.True(rehearsalServer!.IsClosed);
            Assert.Same(f.Svr, LuaSvr.FromState(f.State.Handle));
            f.Run("assert(Nested.Depth({ {} }) == 2)");
        }
        finally
        {
            release.Set();
            rehearsal.Join(TimeSpan.FromSeconds(60));
        }
    }

    [Fact]
    public void Two_servers_attached_and_called_from_two_threads_at_once_keep_their_results_apart()
    {
        // Registration, strings, value boxes, new objects and host-side reads all at once: any shared
        // scratch or table shows as a wrong value or a failed call.
        using var start = new Barrier(2);
        var failures = new List<string>();
        void Drive(string tag)
        {
            using var state = new KeraLua.Lua(openLibs: true);
            var log = new List<string>();
            var svr = new LuaSvr(state.Handle, [new Holding(s => s.RegisterType<Thing>("Thing", t => t
                .Constructor((string name) => new Thing(name))
                .Property("Name", x => x.Name, (x, v) => x.Name = v)
                .Static("Text", (int i) => tag + i.ToString(System.Globalization.CultureInfo.InvariantCulture))
                .Static("Vec", (int i) => new Vector3(i, i + 0.5f, -i))
                .Static("Sum", (int[] a) => a.Sum())))])
            {
                LogSink = (_, message) => log.Add(message),
            };
            start.SignalAndWait();
            svr.Init(null, null, LuaSvrFlags.None);
            bool ok = svr.DoString($$"""
                for i = 1, 20000 do
                    assert(Thing.Text(i) == "{{tag}}" .. i, "text")
                    local v = Thing.Vec(i)
                    assert(v.x == i and v.z == -i, "vector")
                    local t = Thing("{{tag}}" .. i)
                    assert(t.Name == "{{tag}}" .. i, "object")
                    assert(Thing.Sum({ i, 1, 2 }) == i + 3, "read")
                end
                """);
            svr.Close();
            lock (failures)
            {
                if (!ok)
                {
                    failures.Add(tag + ": " + string.Join(" | ", log));
                }
            }
        }

        var other = new Thread(() => Drive("b-"));
        other.Start();
        Drive("a-");
        other.Join();
        Assert.Empty(failures);
    }
}
