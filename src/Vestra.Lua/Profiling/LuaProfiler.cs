using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Vestra.Lua.Binding;
using Vestra.Lua.Debugging;
using Vestra.Lua.Native;

namespace Vestra.Lua.Profiling;

/// <summary>
/// The Lua profiler of one state: a call-and-return subscriber of the shared debug hook (so it runs
/// beside a debugger), counting the host operations each function calls at the binding's call boundary,
/// and the garbage Lua and the host make per frame. Nothing of it runs until <see cref="Attach"/>;
/// <see cref="Detach"/> takes the hook off again. Coroutines made before the attach are not seen
/// (a Lua thread takes its creator's hook when it is made).
/// </summary>
public sealed unsafe class LuaProfiler : ILuaHookListener, IDisposable
{
    private const int GcCount = 3;
    private const int GcCountBytes = 4;

    private static readonly delegate* unmanaged[Cdecl]<nint, int, int, int> s_gc =
        (delegate* unmanaged[Cdecl]<nint, int, int, int>)LuaNative.Get("lua_gc");

    private static readonly delegate* unmanaged[Cdecl]<nint, byte*, int> s_getglobal =
        (delegate* unmanaged[Cdecl]<nint, byte*, int>)LuaNative.Get("lua_getglobal");

    private static readonly delegate* unmanaged[Cdecl]<nint, int, byte*, int> s_getfield =
        (delegate* unmanaged[Cdecl]<nint, int, byte*, int>)LuaNative.Get("lua_getfield");

    private static readonly delegate* unmanaged[Cdecl]<nint, int, int, int> s_rawequal =
        (delegate* unmanaged[Cdecl]<nint, int, int, int>)LuaNative.Get("lua_rawequal");

    private static readonly Lock s_gate = new();

    // The profilers attached anywhere: the call boundary reads it once per host call while any is.
    private static LuaProfiler[] s_attached = [];

    private readonly Dictionary<(nint Source, int Line), int> _byDefinition = [];
    private readonly Func<int, string> _operationName = static id => LuaThunk.ById(id)?.Name ?? "operation " + id;
    private LuaHookSubscription? _subscription;
    private nint _yield;
    private long _luaBytes;
    private long _managedBytes;

    private readonly int _maxFunctions;
    private int _others = -1;

    /// <param name="windowFrames">Frames the sliding window holds.</param>
    /// <param name="maxFunctions">
    /// Functions told apart; the ones defined after that many share one row, so a game that compiles
    /// fresh code every frame (<c>load</c>) cannot grow the profile without end.
    /// </param>
    public LuaProfiler(int windowFrames = 120, int maxFunctions = 4096)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxFunctions, 1);
        Aggregator = new ProfileAggregator(windowFrames);
        _maxFunctions = maxFunctions;
    }

    /// <summary>Whether any profiler counts host calls: the one thing a host call checks for it.</summary>
    internal static bool Counting => Volatile.Read(ref s_attached).Length != 0;

    public ProfileAggregator Aggregator { get; }

    /// <summary>The state it listens to; 0 when detached.</summary>
    public nint State => _subscription?.MainState ?? 0;

    public bool IsAttached => _subscription is not null;

    /// <summary>Starts listening to <paramref name="svr"/>'s state; a state attached before is forgotten (it may be closed).</summary>
    public void Attach(LuaSvr svr)
    {
        ArgumentNullException.ThrowIfNull(svr);
        if (_subscription is not null)
        {
            Forget();
        }

        nint L = svr.MainState;
        _yield = FindYield(L);
        _byDefinition.Clear();
        _others = -1;
        _luaBytes = LuaBytes(L);
        _managedBytes = GC.GetAllocatedBytesForCurrentThread();
        _subscription = LuaDebugHook.Subscribe(L, this, LuaHookKinds.Call | LuaHookKinds.Return);
        lock (s_gate)
        {
            s_attached = [.. s_attached, this];
            RouteCalls();
        }
    }

    /// <summary>Takes the hook off the state, which must still be open.</summary>
    public void Detach()
    {
        var subscription = _subscription;
        Unlist();
        subscription?.Dispose();
    }

    /// <summary>Lets go of a state that is closed already, without touching it.</summary>
    public void Forget()
    {
        var subscription = _subscription;
        Unlist();
        subscription?.Forget();
    }

    public void Dispose() => Detach();

    /// <summary>Ends a frame: the window moves on by one, with the frame's garbage.</summary>
    public void EndFrame()
    {
        if (_subscription is not { } s)
        {
            return;
        }

        long lua = LuaBytes(s.MainState);
        long managed = GC.GetAllocatedBytesForCurrentThread();
        Aggregator.EndFrame(Stopwatch.GetTimestamp(), lua - _luaBytes, managed - _managedBytes);
        _luaBytes = lua;
        _managedBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>The binding's call boundary: <paramref name="operation"/> is being called on <paramref name="thread"/>.</summary>
    internal static void CountCall(nint thread, nint mainState, int operation)
    {
        foreach (var p in Volatile.Read(ref s_attached))
        {
            if (p.State == mainState)
            {
                p.Aggregator.CountHostOperation(thread, operation, p._operationName);
            }
        }
    }

    void ILuaHookListener.OnLine(in LuaHookEvent e)
    {
    }

    void ILuaHookListener.OnCall(in LuaHookEvent e)
    {
        long now = Stopwatch.GetTimestamp();
        var ar = e.Record;
        byte* what = stackalloc byte[] { (byte)'S', (byte)'n', 0 };
        int function = -1;
        if (LuaDebugNative.getinfo(e.Thread, what, ar) != 0 && ar->What is not null && ar->What[0] != (byte)'C')
        {
            function = FunctionOf(e.Thread, ar);
        }

        Aggregator.Enter(e.Thread, e.Depth, function, now);
        if (function < 0 && _yield != 0 && IsYield(e.Thread, ar))
        {
            // A yield has no return event until the coroutine resumes: what runs meanwhile is the resumer's.
            Aggregator.Suspend(Stopwatch.GetTimestamp());
        }

        Aggregator.Rebase(Stopwatch.GetTimestamp());
    }

    void ILuaHookListener.OnReturn(in LuaHookEvent e)
    {
        Aggregator.Leave(e.Thread, e.Depth, Stopwatch.GetTimestamp());
        Aggregator.Rebase(Stopwatch.GetTimestamp());
    }

    void ILuaHookListener.OnUncaughtError(nint thread, int level, string message) => Aggregator.Suspend(Stopwatch.GetTimestamp());

    private void Unlist()
    {
        _subscription = null;
        lock (s_gate)
        {
            s_attached = [.. s_attached.Where(p => p != this)];
            RouteCalls();
        }
    }

    // Operations with entries of their own skip the dispatcher, which is where calls are counted: while
    // any profiler listens, every operation goes through it.
    private static void RouteCalls() => VestraNative.vestra_set_generic_only(s_attached.Length != 0 ? 1 : 0);

    private int FunctionOf(nint thread, LuaDebugRecord* ar)
    {
        var key = ((nint)ar->Source, ar->LineDefined);
        if (_byDefinition.TryGetValue(key, out int id))
        {
            return id;
        }

        if (_byDefinition.Count >= _maxFunctions)
        {
            if (_others < 0)
            {
                _others = Aggregator.Define("(other functions)", "?", 0).Id;
            }

            return _others;
        }

        string file = FileOf(ar);
        string name = ar->What[0] == (byte)'m' ? "main chunk"
            : ar->Name is not null ? Marshal.PtrToStringUTF8((nint)ar->Name) ?? "function"
            : GlobalName(thread, ar) ?? "function";
        id = Aggregator.Define(name, file, Math.Max(0, ar->LineDefined)).Id;
        _byDefinition.Add(key, id);
        return id;
    }

    /// <summary>Where the game's files are: a function's file is named relative to it.</summary>
    public Func<string?>? GameFolder { get; set; }

    private string FileOf(LuaDebugRecord* ar)
    {
        string source = ar->Source is null ? string.Empty : Marshal.PtrToStringUTF8((nint)ar->Source, (int)ar->SourceLength);
        if (!source.StartsWith('@'))
        {
            return Marshal.PtrToStringUTF8((nint)ar->ShortSrc) ?? "?";
        }

        string path = source[1..];
        if (GameFolder?.Invoke() is { Length: > 0 } folder && Path.IsPathRooted(path))
        {
            string relative = Path.GetRelativePath(folder, path);
            if (!relative.StartsWith("..", StringComparison.Ordinal) && !Path.IsPathRooted(relative))
            {
                return relative;
            }
        }

        return path;
    }

    // A function the host calls has no name at its call: it is found, once, where tracebacks look (package.loaded).
    private static string? GlobalName(nint L, LuaDebugRecord* ar)
    {
        int top = LuaNative.gettop(L);
        byte* f = stackalloc byte[] { (byte)'f', 0 };
        try
        {
            if (LuaDebugNative.getinfo(L, f, ar) == 0 || LuaNative.checkstack(L, 6) == 0)
            {
                return null;
            }

            int function = LuaNative.gettop(L);
            fixed (byte* package = "package"u8)
            fixed (byte* loaded = "loaded"u8)
            {
                if (s_getglobal(L, package) != LuaNative.LUA_TTABLE || s_getfield(L, -1, loaded) != LuaNative.LUA_TTABLE)
                {
                    return null;
                }
            }

            int modules = LuaNative.gettop(L);
            LuaNative.pushnil(L);
            while (LuaDebugNative.next(L, modules) != 0)
            {
                if (LuaNative.type(L, -2) == LuaNative.LUA_TSTRING && LuaNative.type(L, -1) == LuaNative.LUA_TTABLE)
                {
                    int table = LuaNative.gettop(L);
                    LuaNative.pushnil(L);
                    while (LuaDebugNative.next(L, table) != 0)
                    {
                        if (LuaNative.type(L, -2) == LuaNative.LUA_TSTRING && s_rawequal(L, -1, function) != 0)
                        {
                            string key = Marshal.PtrToStringUTF8((nint)LuaNative.tolstring(L, -2, null)) ?? "?";
                            string module = Marshal.PtrToStringUTF8((nint)LuaNative.tolstring(L, table - 1, null)) ?? "?";
                            return module == "_G" ? key : module + "." + key;
                        }

                        LuaNative.settop(L, -2);
                    }
                }

                LuaNative.settop(L, -2);
            }

            return null;
        }
        finally
        {
            LuaNative.settop(L, top);
        }
    }

    private bool IsYield(nint thread, LuaDebugRecord* ar)
    {
        byte* f = stackalloc byte[] { (byte)'f', 0 };
        if (LuaDebugNative.getinfo(thread, f, ar) == 0)
        {
            return false;
        }

        bool yield = LuaNative.topointer(thread, -1) == _yield;
        LuaNative.settop(thread, -2);
        return yield;
    }

    private static nint FindYield(nint L)
    {
        int top = LuaNative.gettop(L);
        fixed (byte* coroutine = "coroutine"u8)
        fixed (byte* yield = "yield"u8)
        {
            nint found = 0;
            if (s_getglobal(L, coroutine) == LuaNative.LUA_TTABLE)
            {
                s_getfield(L, -1, yield);
                found = LuaNative.topointer(L, -1);
            }

            LuaNative.settop(L, top);
            return found;
        }
    }

    private static long LuaBytes(nint L) => ((long)s_gc(L, GcCount, 0) * 1024) + s_gc(L, GcCountBytes, 0);

    /// <summary>The hottest functions of the window as lines of text, for the diagnostics overlay.</summary>
    public void Describe(StringBuilder b, int rows)
    {
        var a = Aggregator;
        var c = System.Globalization.CultureInfo.InvariantCulture;
        int frames = Math.Max(1, a.FramesInWindow);
        double ms = 1000.0 / Stopwatch.Frequency / frames;
        b.Append(c, $"Lua profile, per frame over {a.FramesInWindow} frames: {a.LuaTicks * ms:0.00} ms in Lua; garbage {Bytes(a.LuaGarbageBytes / frames)} Lua, {Bytes(a.ManagedBytes / frames)} managed\n");
        b.Append("   self ms  total ms   calls  function\n");
        var hottest = new List<ProfiledFunction>(a.Functions);
        hottest.RemoveAll(static f => f.Calls == 0 && f.TotalTicks == 0);
        hottest.Sort(static (x, y) => y.SelfTicks.CompareTo(x.SelfTicks));
        for (int i = 0; i < hottest.Count && i < rows; i++)
        {
            var f = hottest[i];
            b.Append(c, $"{f.SelfTicks * ms,10:0.000}{f.TotalTicks * ms,10:0.000}{(double)f.Calls / frames,8:0.#}  {f.Name} ({f.Place})");
            var ops = f.HostOperations(2);
            for (int o = 0; o < ops.Count; o++)
            {
                b.Append(o == 0 ? "  → " : ", ").Append(ops[o].Operation).Append(c, $" ×{(double)ops[o].Count / frames:0.#}");
            }

            b.Append('\n');
        }
    }

    private static string Bytes(long bytes) => bytes < 1024
        ? bytes.ToString(System.Globalization.CultureInfo.InvariantCulture) + " B"
        : (bytes / 1024.0).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " KB";
}
