/*
 * Times one small Lua function called from the host in four ways. Setup defines the same add in
 * three separate Lua states and keeps a handle to it for each, so that no benchmark pays for a
 * look-up by name. The benchmarks share the counter _i, which varies the first argument from call
 * to call.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Vestra.Lua;

namespace Vestra.Bench.Lua;

/// <summary>
/// The host calling a Lua function <c>add(a, b)</c>: our <see cref="LuaFunctionRef"/> against the
/// fastest plain way (lua_pcallk and the stack through C function pointers), KeraLua's P/Invokes and NLua.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public unsafe class HostCallsIntoLua
{
    private OurState _ours = null!;
    private LuaFunctionRef _add = null!;
    private KeraLua.Lua _raw = null!;
    private int _rawAdd;
    private NLua.Lua _nlua = null!;
    private NLua.LuaFunction _nluaAdd = null!;
    private int _i;

    /// <summary>
    /// Lua 5.4 defines its registry pseudo-index as minus the maximum stack size minus 1000, here
    /// -1001000.
    /// </summary>
    private const int LuaRegistryIndex = -1000000 - 1000;

    [GlobalSetup]
    public void Setup()
    {
        _ours = new OurState();
        _ours.Svr.DoString("function add(a, b) return a + b end");
        _add = _ours.Svr.GetFunction("add")!;

        _raw = new KeraLua.Lua(openLibs: true);
        _raw.DoString("function add(a, b) return a + b end");
        _raw.GetGlobal("add");
        // Ref pops the function and returns an integer key, which both raw benchmarks use to fetch
        // it again.
        _rawAdd = _raw.Ref(KeraLua.LuaRegistry.Index);

        _nlua = new NLua.Lua();
        _nlua.DoString("function add(a, b) return a + b end");
        _nluaAdd = _nlua.GetFunction("add");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The function reference came from the state in _ours, so it is disposed while that state
        // is still open.
        _add.Dispose();
        _ours.Dispose();
        _raw.Dispose();
        _nlua.Dispose();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("call add(a, b)")]
    public long RawPointers_PCall()
    {
        var L = _raw.Handle;
        RawLua.RawGetI(L, LuaRegistryIndex, _rawAdd);
        RawLua.PushInteger(L, _i++ & 0xFFFF);
        RawLua.PushInteger(L, 1);
        long r = 0;
        if (RawLua.PCallK(L, 2, 1, 0, 0, 0) == 0)
        {
            r = RawLua.ToInteger(L, -1, null);
        }

        // One value is left either way, the result or the error message, so setting the top to -2
        // drops it and keeps the stack level across calls.
        RawLua.SetTop(L, -2);
        return r;
    }

    [Benchmark, BenchmarkCategory("call add(a, b)")]
    public long RawKeraLua_PCall()
    {
        var lua = _raw;
        lua.RawGetInteger(KeraLua.LuaRegistry.Index, _rawAdd);
        lua.PushInteger(_i++);
        lua.PushInteger(1);
        lua.PCall(2, 1, 0);
        long r = lua.ToInteger(-1);
        lua.Pop(1);
        return r;
    }

    [Benchmark, BenchmarkCategory("call add(a, b)")]
    public int Vestra_FunctionRef() => _add.Invoke<int, int, int>(_i++ & 0xFFFF, 1);

    [Benchmark, BenchmarkCategory("call add(a, b)")]
    public object NLua_LuaFunctionCall() => _nluaAdd.Call(_i++, 1)[0];
}
