using System.Runtime.InteropServices;

namespace Vestra.Lua.Tests;

/// <summary>A Lua state whose allocator can be told to refuse growth past a limit, to make real memory errors.</summary>
public sealed unsafe class LimitedMemoryState : IDisposable
{
    private readonly KeraLua.LuaAlloc _alloc;
    private readonly long _limit;
    private long _used;

    public LimitedMemoryState(long limitBytes)
    {
        _limit = limitBytes;
        _alloc = Allocate;
        State = new KeraLua.Lua(_alloc, 0);
        State.OpenLibs();
    }

    public KeraLua.Lua State { get; }

    public bool Limited { get; set; }

    private nint Allocate(nint ud, nint ptr, nuint osize, nuint nsize)
    {
        long before = ptr == 0 ? 0 : (long)osize;
        if (nsize == 0)
        {
            NativeMemory.Free((void*)ptr);
            _used -= before;
            return 0;
        }

        if (Limited && (long)nsize > before && _used - before + (long)nsize > _limit)
        {
            return 0;
        }

        var p = (nint)NativeMemory.Realloc((void*)ptr, nsize);
        if (p != 0)
        {
            _used += (long)nsize - before;
        }

        return p;
    }

    public void Dispose() => State.Dispose();
}

/// <summary>A server over a state the test made some other way, with the log captured.</summary>
public sealed class LuaFixtureOver : IDisposable
{
    private readonly Action<LuaLogLevel, string> _previousSink;
    private readonly List<(LuaLogLevel Level, string Message)> _log = [];

    public LuaFixtureOver(KeraLua.Lua state)
    {
        _previousSink = LuaLog.Sink;
        LuaLog.Sink = (level, message) => _log.Add((level, message));
        Svr = new LuaSvr(state.Handle);
        Svr.Init(null, null, LuaSvrFlags.None);
    }

    public LuaSvr Svr { get; }

    public IEnumerable<string> Errors => _log.Where(l => l.Level == LuaLogLevel.Error).Select(l => l.Message);

    public void Dispose() => LuaLog.Sink = _previousSink;
}
