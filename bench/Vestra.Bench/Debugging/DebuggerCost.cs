using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Vestra.Bench.Engine;
using Vestra.Bench.Lua;
using Vestra.Debugging;
using Vestra.Debugging.Protocol;
using Vestra.Lua;

namespace Vestra.Bench.Debugging;

/// <summary>
/// What the debugger costs: a Lua call (a function of about 300 line events, as an update of a small
/// game) and a headless frame that makes that call, without the debugger (a run without --debug: no
/// hook), with it listening but no client, and with a client's breakpoints set in another file.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class DebuggerCost : HeadlessFrameBenchmark
{
    private const string Update = """
        function update()
            local sum = 0
            for i = 1, 100 do
                sum = sum + i
            end
            return sum
        end
        """;

    private OurState _plain = null!;
    private LuaFunctionRef _plainUpdate = null!;
    private OurState _debugged = null!;
    private LuaFunctionRef _debuggedUpdate = null!;
    private DapServer _server = null!;
    private LuaDebugger _debugger = null!;

    [Params("no --debug", "--debug, no client", "--debug, breakpoints elsewhere")]
    public string Mode { get; set; } = "no --debug";

    [GlobalSetup]
    public void Setup()
    {
        StartRuntime();
        _plain = new OurState();
        _plain.Svr.DoString(Update, "@update.lua");
        _plainUpdate = _plain.Svr.GetFunction("update")!;

        _debugged = new OurState();
        _server = new DapServer(0);
        _debugger = new LuaDebugger(_server, new HeadlessStopPump(), () => "/nonexistent");
        _debugger.Attach(_debugged.Svr);
        _debugged.Svr.DoString(Update, "@update.lua");
        _debuggedUpdate = _debugged.Svr.GetFunction("update")!;
        if (Mode == "--debug, breakpoints elsewhere")
        {
            // Lines 3 and 4 have breakpoints, in a file that is not running: every line event looks.
            _debugger.SetLineBreakpoints("/nonexistent/other.lua", [3, 4]);
        }
    }

    private LuaFunctionRef Target => Mode == "no --debug" ? _plainUpdate : _debuggedUpdate;

    [Benchmark, BenchmarkCategory("a Lua call of ~300 lines")]
    public int LuaCall() => Target.Invoke<int>();

    [Benchmark, BenchmarkCategory("a headless frame with that call")]
    public int Frame()
    {
        if (Mode != "no --debug")
        {
            _debugger.Poll();
        }

        Runtime.RunFrame();
        return Target.Invoke<int>();
    }

    protected override void DisposeScene()
    {
        _plainUpdate.Dispose();
        _debuggedUpdate.Dispose();
        _debugger.Dispose();
        _server.Dispose();
        _plain.Dispose();
        _debugged.Dispose();
    }
}
