using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Vestra.Bench.Lua;

/// <summary>
/// Lua calling host operations in a loop of <see cref="Calls"/> calls; the time is per call. Each
/// category compares our binding with raw KeraLua (the baseline) and NLua.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LuaCallsIntoHost
{
    private const int Calls = 10_000;
    private static readonly KeraLua.LuaFunction s_rawAdd = RawAdd;
    private static readonly KeraLua.LuaFunction s_rawLength = RawLength;
    private static readonly KeraLua.LuaFunction s_rawName = RawName;

    private OurState _ours = null!;
    private KeraLua.Lua _raw = null!;
    private NLua.Lua _nlua = null!;
    private int _oursStatic, _oursMethod, _oursString, _oursStringResult, _luaToLua;
    private int _rawStatic, _rawString, _rawStringResult;
    private NLua.LuaFunction _nluaStatic = null!, _nluaMethod = null!;

    [GlobalSetup]
    public void Setup()
    {
        _ours = new OurState();
        var s = _ours.State;
        _oursStatic = Chunks.Load(s, $"local Add = Bench.Add for i = 1, {Calls} do Add(i, 1) end");
        _oursMethod = Chunks.Load(s, $"local c = counter for i = 1, {Calls} do c:Add(i, 1) end");
        _oursString = Chunks.Load(s, $"local Length = Bench.Length for i = 1, {Calls} do Length('SceneNode') end");
        _oursStringResult = Chunks.Load(s, $"local Name = Bench.Name for i = 1, {Calls} do Name() end");
        _luaToLua = Chunks.Load(s, $"local function Add(a, b) return a + b end for i = 1, {Calls} do Add(i, 1) end");

        _raw = new KeraLua.Lua(openLibs: true);
        _raw.Register("Add", s_rawAdd);
        _raw.Register("Length", s_rawLength);
        _raw.Register("Name", s_rawName);
        _rawStatic = Chunks.Load(_raw, $"local Add = Add for i = 1, {Calls} do Add(i, 1) end");
        _rawString = Chunks.Load(_raw, $"local Length = Length for i = 1, {Calls} do Length('SceneNode') end");
        _rawStringResult = Chunks.Load(_raw, $"local Name = Name for i = 1, {Calls} do Name() end");

        _nlua = new NLua.Lua();
        _nlua.RegisterFunction("Add", typeof(BenchFunctions).GetMethod(nameof(BenchFunctions.Add)));
        _nlua["counter"] = new BenchCounter();
        _nluaStatic = (NLua.LuaFunction)_nlua.DoString($"return function() local Add = Add for i = 1, {Calls} do Add(i, 1) end end")[0];
        _nluaMethod = (NLua.LuaFunction)_nlua.DoString($"return function() local c = counter for i = 1, {Calls} do c:Add(i, 1) end end")[0];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _ours.Dispose();
        _raw.Dispose();
        _nlua.Dispose();
    }

    [Benchmark(OperationsPerInvoke = Calls, Baseline = true), BenchmarkCategory("static Add(int, int)")]
    public void RawKeraLua_Static() => Chunks.Run(_raw, _rawStatic);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("static Add(int, int)")]
    public void Vestra_Static() => Chunks.Run(_ours.State, _oursStatic);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("static Add(int, int)")]
    public void LuaToLua_Static() => Chunks.Run(_ours.State, _luaToLua);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("static Add(int, int)")]
    public void NLua_Static() => _nluaStatic.Call();

    // The method target is stated against our own static call: it is this category's baseline.
    [Benchmark(OperationsPerInvoke = Calls, Baseline = true), BenchmarkCategory("method obj:Add(int, int)")]
    public void Vestra_StaticForMethod() => Chunks.Run(_ours.State, _oursStatic);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("method obj:Add(int, int)")]
    public void Vestra_Method() => Chunks.Run(_ours.State, _oursMethod);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("method obj:Add(int, int)")]
    public void NLua_Method() => _nluaMethod.Call();

    [Benchmark(OperationsPerInvoke = Calls, Baseline = true), BenchmarkCategory("string argument")]
    public void RawKeraLua_StringArgument() => Chunks.Run(_raw, _rawString);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("string argument")]
    public void Vestra_StringArgument() => Chunks.Run(_ours.State, _oursString);

    [Benchmark(OperationsPerInvoke = Calls, Baseline = true), BenchmarkCategory("string result")]
    public void RawKeraLua_StringResult() => Chunks.Run(_raw, _rawStringResult);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("string result")]
    public void Vestra_StringResult() => Chunks.Run(_ours.State, _oursStringResult);

    private static int RawAdd(nint L)
    {
        var lua = KeraLua.Lua.FromIntPtr(L);
        long a = lua.ToInteger(1);
        long b = lua.ToInteger(2);
        lua.PushInteger(a + b);
        return 1;
    }

    private static int RawName(nint L)
    {
        KeraLua.Lua.FromIntPtr(L).PushString(BenchFunctions.Name());
        return 1;
    }

    private static int RawLength(nint L)
    {
        var lua = KeraLua.Lua.FromIntPtr(L);
        lua.PushInteger(lua.ToString(1).Length);
        return 1;
    }
}
