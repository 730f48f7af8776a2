using Vestra.Host.Script;
using Vestra.Lua;

namespace Vestra.Host.Tests.Script;

/// <summary>The attach rehearsed ahead of time, on a worker thread and a Lua state of its own.</summary>
[Collection(ProcessWideState.Name)]
public sealed class AttachWarmUpTests
{
    [Fact]
    public async Task The_rehearsal_runs_every_list_on_a_state_of_its_own_then_lets_it_go_and_reports_nothing()
    {
        var reports = new List<string>();
        Action<LuaLogLevel, string> sink = (_, message) =>
        {
            // The sink can be called from the rehearsal's thread, and List<string> does not
            // support concurrent writes.
            lock (reports)
            {
                reports.Add(message);
            }
        };
        var previous = LuaLog.Sink;
        var probe = new StateProbe();
        LuaLog.Sink = sink;
        try
        {
            await Task.Run(() => AttachWarmUp.RehearseAttach([.. ScriptBridge.Registrations, new FailingList(), probe]))
                .WaitAsync(TimeSpan.FromSeconds(60));

            // Its reports would repeat the attach's from another thread at no fixed frame.
            Assert.Same(sink, LuaLog.Sink);
        }
        finally
        {
            LuaLog.Sink = previous;
        }

        Assert.Empty(reports);
        // A nonzero handle proves the probe ran even though FailingList threw ahead of it.
        Assert.NotEqual(0, probe.State);
        Assert.True(probe.SawEveryListAndTheStandardLibraries);
        Assert.Null(LuaSvr.TryFromState(probe.State));

        // The real attach after it still gets everything.
        using var f = new ScriptFixture();
        f.Run("assert(LuaHelper and Vector3.zero and Quaternion.Euler and Color.white and Sequence)");
        Assert.Empty(f.Errors);
    }

    private sealed class FailingList : ILuaRegistrationProvider
    {
        /// <summary>
        /// Ties with the last real list and stays below the probe's 4, so the throw happens while a
        /// list is still waiting to run.
        /// </summary>
        public int Order => 3;

        public LuaRegistration[] GetRegistrations() => [_ => throw new InvalidOperationException("a broken registration")];
    }

    /// <summary>Runs last and looks at the state it is given.</summary>
    private sealed class StateProbe : ILuaRegistrationProvider
    {
        public nint State { get; private set; }

        public bool SawEveryListAndTheStandardLibraries { get; private set; }

        public int Order => 4;

        public LuaRegistration[] GetRegistrations() =>
        [
            L =>
            {
                // The binding made this state: its extra space is not KeraLua's to read.
                State = L;
                SawEveryListAndTheStandardLibraries = LuaSvr.FromState(L).DoString("assert(string.format and SceneObject and Sequence and LuaHelper)");
            },
        ];
    }
}
