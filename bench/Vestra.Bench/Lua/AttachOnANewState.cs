using BenchmarkDotNet.Attributes;
using Vestra.Lua;

namespace Vestra.Bench.Lua;

/// <summary>What the attach benchmarks share: a new state for each attach, and its operations' ids given back once the state is closed, as the app's warm-up does.</summary>
public abstract class AttachOnANewState
{
    protected KeraLua.Lua State { get; private set; } = null!;

    /// <summary>The server the benchmark made, so that its ids can be given back.</summary>
    protected LuaSvr? Server { get; set; }

    [IterationSetup]
    public void NewState() => State = new KeraLua.Lua(openLibs: true);

    [IterationCleanup]
    public void CloseState()
    {
        State.Dispose();
        Server?.ReleaseOperations();
    }
}
