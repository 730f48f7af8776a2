using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Vestra.Bench.Engine;
using Vestra.Bench.Lua;
using Vestra.Lua;
using Vestra.Lua.Profiling;

namespace Vestra.Bench.Profiling;

/// <summary>
/// What the Lua profiler costs: a Lua call (an update of 21 Lua calls and 10 host calls, as a small
/// game's) and a headless frame that makes that call, on a state never profiled (the plain binding),
/// with the profiler attached (the overlay up, or --profile), and after it was attached and taken off
/// again (the overlay closed): that one must match the first, with nothing allocated.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ProfilerCost : HeadlessFrameBenchmark
{
    private const string Update = """
        local function step(i)
            local sum = 0
            for j = 1, 10 do
                sum = sum + i * j
            end
            return sum
        end

        local function count(i)
            return Bench.Add(i, 1)
        end

        function update()
            local total = 0
            for i = 1, 10 do
                total = total + step(i) + count(i)
            end
            return total
        end
        """;

    private OurState _state = null!;
    private LuaFunctionRef _update = null!;
    private LuaProfiler _profiler = null!;

    [Params("never profiled", "profiled", "profiler taken off")]
    public string Mode { get; set; } = "never profiled";

    [GlobalSetup]
    public void Setup()
    {
        StartRuntime();
        _state = new OurState();
        _state.Svr.DoString(Update, "@update.lua");
        _update = _state.Svr.GetFunction("update")!;
        _profiler = new LuaProfiler();
        if (Mode != "never profiled")
        {
            _profiler.Attach(_state.Svr);
            for (int i = 0; i < 200; i++)
            {
                _update.Invoke<int>();
                _profiler.EndFrame();
            }
        }

        if (Mode == "profiler taken off")
        {
            _profiler.Detach();
        }
    }

    [Benchmark, BenchmarkCategory("a Lua call (21 Lua calls, 10 host calls)")]
    public int LuaCall() => _update.Invoke<int>();

    [Benchmark, BenchmarkCategory("a headless frame with that call")]
    public int Frame()
    {
        Runtime.RunFrame();
        int result = _update.Invoke<int>();
        _profiler.EndFrame();
        return result;
    }

    protected override void DisposeScene()
    {
        _profiler.Dispose();
        _update.Dispose();
        _state.Dispose();
    }
}
