using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Vestra.Host.Script;
using Vestra.Lua;

namespace Vestra.Bench.Lua;

/// <summary>
/// The attach as the app's attach frame meets it: the first one in a fresh process, after the app's
/// warm-up (which rehearses it on a worker thread and a state of its own) or without one. Each launch is a
/// new process with a single invocation; the warm attach is <see cref="AttachWithEveryList"/>.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 10, warmupCount: 0, iterationCount: 1)]
[MemoryDiagnoser]
public class FirstAttachInAProcess
{
    private KeraLua.Lua _state = null!;
    private LuaSvr? _svr;

    [Params(false, true)]
    public bool WarmedUp { get; set; }

    [GlobalSetup]
    public void WarmUp()
    {
        if (WarmedUp)
        {
            AttachWarmUp.Start(rehearseAttach: true).Wait();
        }
    }

    [IterationSetup]
    public void NewState() => _state = new KeraLua.Lua(openLibs: true);

    [IterationCleanup]
    public void CloseState()
    {
        _state.Dispose();

        // Each iteration's state is gone: its operations' ids serve the next one, as in the app.
        _svr?.ReleaseOperations();
    }

    [Benchmark]
    public int Attach()
    {
        var svr = _svr = ScriptBridge.CreateServer(_state.Handle);
        ScriptBridge.Initialise(svr, static () => { });
        int lists = ScriptBridge.Registrations.Length;
        svr.Close();
        return lists;
    }
}
