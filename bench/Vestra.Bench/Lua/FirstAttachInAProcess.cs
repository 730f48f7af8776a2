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
public class FirstAttachInAProcess : AttachOnANewState
{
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

    [Benchmark]
    public int Attach()
    {
        var svr = Server = ScriptBridge.CreateServer(State.Handle);
        ScriptBridge.Initialise(svr, static () => { });
        int lists = ScriptBridge.Registrations.Length;
        svr.Close();
        return lists;
    }
}
