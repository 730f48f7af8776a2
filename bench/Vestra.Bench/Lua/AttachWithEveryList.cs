using BenchmarkDotNet.Attributes;
using Vestra.Host.Script;
using Vestra.Lua;

namespace Vestra.Bench.Lua;

/// <summary>The game manager's attach: a server over an existing state, every registration list, the support libraries.</summary>
[MemoryDiagnoser]
public class AttachWithEveryList
{
    private KeraLua.Lua _state = null!;
    private LuaSvr? _svr;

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
        var svr = _svr = new LuaSvr(_state.Handle, ScriptBridge.Registrations);
        svr.Init(null, null, LuaSvrFlags.ExtensionLibrary);
        int types = svr.Registered.Count;
        svr.Close();
        return types;
    }
}
