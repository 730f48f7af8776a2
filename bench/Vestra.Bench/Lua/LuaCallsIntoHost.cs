/*
 * Compares calls from Lua into the host through the binding with calls through bare C functions.
 * Setup builds one Lua state for each side, publishes equivalent targets in both and compiles
 * every loop into a chunk held by a registry reference. A benchmark then only runs its chunk, so
 * compiling and registering stay outside the measured time. The unmanaged callbacks at the end
 * serve the raw state: Lua calls them with its state pointer, they read arguments from index 1
 * upwards, push results and return how many they pushed.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Vestra.Bench.Lua;

/// <summary>
/// Lua calling host operations in a loop of <see cref="Calls"/> calls; the time is per call. Each
/// category's baseline is the fastest plain way (<see cref="RawLua"/>); ours goes through the binding's
/// trampoline, which raises Lua errors from C so that none unwinds a managed frame.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public unsafe class LuaCallsIntoHost
{
    /// <summary>
    /// The number is written into the Lua loops and also divides the measured time through
    /// OperationsPerInvoke. CallFloor divides by its own CallsPerRun, so the two constants have to
    /// stay equal for its figures to be per call.
    /// </summary>
    private const int Calls = 10_000;

    private OurState _ours = null!;
    private KeraLua.Lua _raw = null!;
    /// <summary>
    /// Registry references are plain integers that mean something only in the state that made them:
    /// these belong to _ours.State, the next row to _raw.
    /// </summary>
    private int _oursStatic, _oursStaticByHand, _oursMethod, _oursGet, _oursSet, _oursString, _oursStringResult, _luaToLua;
    private int _rawStatic, _rawMethod, _rawMethodWithProperties, _rawGet, _rawSet, _rawString, _rawStringResult;

    [GlobalSetup]
    public void Setup()
    {
        _ours = new OurState();
        var s = _ours.State;
        // The function is copied to a local before the loop, so the loop times the call and not a
        // table look-up on each pass. The chunk is only compiled here; its names are resolved when
        // it runs, and a missing one would surface as an exception from Chunks.Run.
        _oursStatic = Chunks.Load(s, $"local Add = Bench.Add for i = 1, {Calls} do Add(i, 1) end");
        // Bench.Add has an entry in BenchEntries and BenchByHand.Add has none, so the two loops
        // differ only in how the call reaches the host.
        _oursStaticByHand = Chunks.Load(s, $"local Add = BenchByHand.Add for i = 1, {Calls} do Add(i, 1) end");
        // The colon call looks Add up on the object on each pass, so this loop times the look-up
        // as well as the call.
        _oursMethod = Chunks.Load(s, $"local c = counter for i = 1, {Calls} do c:Add(i, 1) end");
        _oursGet = Chunks.Load(s, $"local c = counter for i = 1, {Calls} do local v = c.Value end");
        _oursSet = Chunks.Load(s, $"local c = counter for i = 1, {Calls} do c.Value = i end");
        _oursString = Chunks.Load(s, $"local Length = Bench.Length for i = 1, {Calls} do Length('SceneNode') end");
        _oursStringResult = Chunks.Load(s, $"local Name = Bench.Name for i = 1, {Calls} do Name() end");
        _luaToLua = Chunks.Load(s, $"local function Add(a, b) return a + b end for i = 1, {Calls} do Add(i, 1) end");

        _raw = new KeraLua.Lua(openLibs: true);
        var L = _raw.Handle;
        RawLua.SetGlobalFunction(L, "Add", &RawAdd);
        RawLua.SetGlobalFunction(L, "Length", &RawLength);
        RawLua.SetGlobalFunction(L, "Name", &RawName);
        // Three objects keep the look-up costs apart: counter finds Add in a method table without
        // a call, counterp answers only for Value through a function, and counterm answers for
        // both through one function.
        RawLua.SetGlobalObjectWithMethod(L, "counter", new BenchCounter(), "Add", &RawMethodAdd);
        RawLua.SetGlobalObject(L, "counterp", new BenchCounter(), &RawIndex, &RawNewIndex);
        RawLua.SetGlobalObject(L, "counterm", new BenchCounter(), &RawIndexWithMethod, &RawNewIndex);
        _rawStatic = Chunks.Load(_raw, $"local Add = Add for i = 1, {Calls} do Add(i, 1) end");
        _rawMethod = Chunks.Load(_raw, $"local c = counter for i = 1, {Calls} do c:Add(i, 1) end");
        _rawMethodWithProperties = Chunks.Load(_raw, $"local c = counterm for i = 1, {Calls} do c:Add(i, 1) end");
        _rawGet = Chunks.Load(_raw, $"local c = counterp for i = 1, {Calls} do local v = c.Value end");
        _rawSet = Chunks.Load(_raw, $"local c = counterp for i = 1, {Calls} do c.Value = i end");
        _rawString = Chunks.Load(_raw, $"local Length = Length for i = 1, {Calls} do Length('SceneNode') end");
        _rawStringResult = Chunks.Load(_raw, $"local Name = Name for i = 1, {Calls} do Name() end");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Closing a state drops its registry too, so the chunk references need no separate
        // release.
        _ours.Dispose();
        _raw.Dispose();
    }

    [Benchmark(OperationsPerInvoke = Calls, Baseline = true), BenchmarkCategory("static Add(int, int)")]
    public void Raw_Static() => Chunks.Run(_raw, _rawStatic);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("static Add(int, int)")]
    public void Vestra_Static() => Chunks.Run(_ours.State, _oursStatic);

    /// <summary>The same call registered by hand, without an entry of its own: the generic thunk.</summary>
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("static Add(int, int)")]
    public void Vestra_StaticByHand() => Chunks.Run(_ours.State, _oursStaticByHand);

    /// <summary>
    /// Never leaves Lua, so it shows what the loop and an ordinary Lua call cost without any
    /// crossing to the host.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("static Add(int, int)")]
    public void LuaToLua_Static() => Chunks.Run(_ours.State, _luaToLua);

    [Benchmark(OperationsPerInvoke = Calls, Baseline = true), BenchmarkCategory("method obj:Add(int, int)")]
    public void Raw_Method() => Chunks.Run(_raw, _rawMethod);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("method obj:Add(int, int)")]
    public void Vestra_Method() => Chunks.Run(_ours.State, _oursMethod);

    /// <summary>
    /// The same call on an object that also has properties: one plain __index function has to find
    /// both, so the method's look-up is a call too. Ours is the same call as <see cref="Vestra_Method"/>.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls, Baseline = true), BenchmarkCategory("method on an object with properties")]
    public void Raw_MethodWithProperties() => Chunks.Run(_raw, _rawMethodWithProperties);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("method on an object with properties")]
    public void Vestra_MethodWithProperties() => Chunks.Run(_ours.State, _oursMethod);

    [Benchmark(OperationsPerInvoke = Calls, Baseline = true), BenchmarkCategory("property get obj.Value")]
    public void Raw_PropertyGet() => Chunks.Run(_raw, _rawGet);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("property get obj.Value")]
    public void Vestra_PropertyGet() => Chunks.Run(_ours.State, _oursGet);

    [Benchmark(OperationsPerInvoke = Calls, Baseline = true), BenchmarkCategory("property set obj.Value = i")]
    public void Raw_PropertySet() => Chunks.Run(_raw, _rawSet);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("property set obj.Value = i")]
    public void Vestra_PropertySet() => Chunks.Run(_ours.State, _oursSet);

    [Benchmark(OperationsPerInvoke = Calls, Baseline = true), BenchmarkCategory("string argument")]
    public void Raw_StringArgument() => Chunks.Run(_raw, _rawString);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("string argument")]
    public void Vestra_StringArgument() => Chunks.Run(_ours.State, _oursString);

    [Benchmark(OperationsPerInvoke = Calls, Baseline = true), BenchmarkCategory("string result")]
    public void Raw_StringResult() => Chunks.Run(_raw, _rawStringResult);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("string result")]
    public void Vestra_StringResult() => Chunks.Run(_ours.State, _oursStringResult);

    /// <summary>
    /// For Add(5, 1) this reads 5 and 1, pushes 6 and returns 1, the count of results. The casts to
    /// int lose nothing, since the loop stops at 10000.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RawAdd(nint L)
    {
        long a = RawLua.ToInteger(L, 1, null);
        long b = RawLua.ToInteger(L, 2, null);
        RawLua.PushInteger(L, BenchFunctions.Add((int)a, (int)b));
        return 1;
    }

    /// <summary>
    /// The colon call passes the object as argument 1, which moves the numbers to 2 and 3.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RawMethodAdd(nint L)
    {
        var counter = RawLua.Target<BenchCounter>(L, 1);
        long a = RawLua.ToInteger(L, 2, null);
        long b = RawLua.ToInteger(L, 3, null);
        RawLua.PushInteger(L, counter.Add((int)a, (int)b));
        return 1;
    }

    /// <summary>__index: "Value" reads the property (a key compare, as any plain binding needs).</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RawIndex(nint L) => PushMember(L, withMethod: false);

    /// <summary>__index of an object with a property and a method: "Value" reads, "Add" gives the method.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RawIndexWithMethod(nint L) => PushMember(L, withMethod: true);

    /// <summary>
    /// Holds the shared body because an UnmanagedCallersOnly method cannot be called from managed
    /// code. Inlining it lets the constant withMethod remove the method branch from RawIndex.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int PushMember(nint L, bool withMethod)
    {
        nuint len;
        byte* key = RawLua.ToLString(L, 2, &len);
        // Lua passes the object at 1 and the key at 2. Length and first byte tell the keys apart,
        // as the scripts use only Value (5 bytes, V) and Add (3 bytes, A).
        if (len == 5 && key[0] == (byte)'V')
        {
            RawLua.PushInteger(L, RawLua.Target<BenchCounter>(L, 1).Value);
            return 1;
        }

        if (withMethod && len == 3 && key[0] == (byte)'A')
        {
            // With no upvalues Lua stores a light C function, so pushing it on every look-up
            // allocates no closure.
            RawLua.PushCClosure(L, &RawMethodAdd, 0);
            return 1;
        }

        // No result from __index reads as nil in Lua.
        return 0;
    }

    /// <summary>
    /// A userdata has no fields of its own, so each assignment in the loop arrives here with
    /// object, key and value at 1, 2 and 3. Other keys are ignored, and 0 is returned because an
    /// assignment yields nothing.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RawNewIndex(nint L)
    {
        nuint len;
        byte* key = RawLua.ToLString(L, 2, &len);
        if (len == 5 && key[0] == (byte)'V')
        {
            RawLua.Target<BenchCounter>(L, 1).Value = (int)RawLua.ToInteger(L, 3, null);
        }

        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RawName(nint L)
    {
        // A host string has to be encoded for Lua; the shortest plain way is a stack buffer.
        var name = BenchFunctions.Name();
        // SceneNode needs 9 of the 64 bytes; GetBytes throws if a name does not fit.
        byte* buffer = stackalloc byte[64];
        int n = System.Text.Encoding.UTF8.GetBytes(name, new Span<byte>(buffer, 64));
        // Lua copies the bytes into a string of its own, so the buffer may vanish when this method
        // returns.
        RawLua.PushLString(L, buffer, (nuint)n);
        return 1;
    }

    /// <summary>
    /// Decodes the bytes into a new managed string for each call, because BenchFunctions.Length
    /// takes one. The pointer belongs to Lua and is used only while the argument is still on the
    /// stack. For SceneNode the result is 9.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RawLength(nint L)
    {
        nuint len;
        byte* s = RawLua.ToLString(L, 1, &len);
        RawLua.PushInteger(L, BenchFunctions.Length(System.Text.Encoding.UTF8.GetString(s, (int)len)));
        return 1;
    }

}
