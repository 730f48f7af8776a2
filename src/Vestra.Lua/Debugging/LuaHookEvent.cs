using System.Runtime.InteropServices;

namespace Vestra.Lua.Debugging;

/// <summary>One hook event: valid only during the listener's call.</summary>
public readonly unsafe struct LuaHookEvent
{
    private readonly LuaDebugRecord* _record;

    internal LuaDebugRecord* Record => _record;

    internal LuaHookEvent(nint thread, LuaDebugRecord* record)
    {
        Thread = thread;
        _record = record;
    }

    /// <summary>The Lua thread (main state or coroutine) that runs.</summary>
    public nint Thread { get; }

    /// <summary>The line about to run (line events only).</summary>
    public int Line => _record->CurrentLine;

    /// <summary>The running function's chunk name as Lua keeps it ("@main.lua", "=chunk"), without copying.</summary>
    public ReadOnlySpan<byte> Source
    {
        get
        {
            byte* what = stackalloc byte[] { (byte)'S', 0 };
            if (LuaDebugNative.getinfo(Thread, what, _record) == 0 || _record->Source is null)
            {
                return default;
            }

            return new ReadOnlySpan<byte>(_record->Source, (int)_record->SourceLength);
        }
    }

    /// <summary>How many calls are active on <see cref="Thread"/> (1 in a function the host called).</summary>
    public int Depth => LuaStackDepth.Of(Thread);
}
