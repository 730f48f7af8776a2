/*
 * Attach rehearsals run registration lists against a Lua server of their own and clean up after
 * it. The tests feed them a Lists provider, whose two delegates run one after the other, so the
 * first can act on the live server and the second shows whether the run went on.
 */
using Vestra.Lua.Binding;

namespace Vestra.Lua.Tests;

public sealed class AttachRehearsalTests
{
    private sealed class Lists(Action<LuaSvr> first, Action<LuaSvr> second) : ILuaRegistrationProvider
    {
        public int Order => 0;

        public LuaRegistration[] GetRegistrations() => [L => first(LuaSvr.FromState(L)), L => second(LuaSvr.FromState(L))];
    }

    private sealed class Probe;

    [Fact]
    public void A_rehearsal_asked_to_stop_ends_after_the_registration_under_way_and_still_gives_its_operations_back()
    {
        using var stop = new CancellationTokenSource();
        LuaSvr? svr = null;
        bool secondRan = false;
        int[] ids = [];
        var lists = new Lists(
            s =>
            {
                svr = s;
                s.RegisterType<Probe>("Probe", t => t.Static("One", () => 1).Static("Two", () => 2));
                // Copied while the server is open, since the checks below need the ids after the
                // rehearsal has closed it.
                ids = [.. s.OperationIds];
                stop.Cancel();
            },
            _ => secondRan = true);

        Assert.Throws<OperationCanceledException>(() => LuaAttachRehearsal.Run([lists], stop.Token));

        Assert.False(secondRan);
        Assert.NotNull(svr);
        Assert.True(svr.IsClosed);
        Assert.Null(LuaSvr.TryFromState(svr.MainState));
        Assert.NotEmpty(ids);
        // An id that still resolved would mean that its operation had not been given back.
        Assert.All(ids, id => Assert.Null(LuaThunk.ById(id)));
    }

    [Fact]
    public void A_rehearsal_reports_to_its_own_sink_and_names_the_kinds_of_operation_it_registered()
    {
        var reports = new List<string>();
        var kinds = LuaAttachRehearsal.Run(
            [new Lists(s => s.RegisterType<Probe>("Probe", t => t.Static("One", () => 1)), _ => throw new InvalidOperationException("a broken list"))],
            sink: (_, message) => reports.Add(message));

        // The kinds come back even though the second list threw; its error goes to the sink
        // instead.
        Assert.NotNull(kinds);
        Assert.NotEqual(0, kinds.Count);
        Assert.Contains(reports, r => r.Contains("a broken list", StringComparison.Ordinal));
    }
}
