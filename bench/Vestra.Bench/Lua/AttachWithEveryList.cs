using BenchmarkDotNet.Attributes;
using Vestra.Host.Script;
using Vestra.Lua;

namespace Vestra.Bench.Lua;

/// <summary>The game manager's attach: a server over an existing state, every registration list, the support libraries.</summary>
[MemoryDiagnoser]
public class AttachWithEveryList : AttachOnANewState
{
    [Benchmark]
    public int Attach()
    {
        var svr = Server = new LuaSvr(State.Handle, ScriptBridge.Registrations);
        svr.Init(null, null, LuaSvrFlags.ExtensionLibrary);
        int types = svr.Registered.Count;
        svr.Close();
        return types;
    }
}
