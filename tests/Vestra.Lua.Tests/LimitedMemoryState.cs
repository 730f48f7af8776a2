/*
 * Counts the bytes Lua holds in _used through its own allocator callback and, while Limited is
 * set, answers growth past _limit with a null pointer, which Lua turns into a memory error.
 */
using System.Runtime.InteropServices;

namespace Vestra.Lua.Tests;

/// <summary>A Lua state whose allocator can be told to refuse growth past a limit, to make real memory errors.</summary>
public sealed unsafe class LimitedMemoryState : IDisposable
{
    /// <summary>
    /// Held in a field so the delegate is not collected while native Lua still calls it.
    /// </summary>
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
        // For a new block Lua passes a type tag in osize, not a size, so it must not be counted.
        long before = ptr == 0 ? 0 : (long)osize;
        if (nsize == 0)
        {
            NativeMemory.Free((void*)ptr);
            _used -= before;
            return 0;
        }

        // Shrinking passes even over the limit, since Lua assumes it cannot fail.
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
