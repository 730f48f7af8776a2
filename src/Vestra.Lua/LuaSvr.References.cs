using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vestra.Lua.Binding;
using Vestra.Lua.Libraries;
using Vestra.Lua.Marshalling;
using Vestra.Lua.Native;

namespace Vestra.Lua;

// Registry references the host holds into the state, and their release from any thread.
public sealed unsafe partial class LuaSvr
{
    /// <summary>A registry reference to the value at <paramref name="idx"/> of <paramref name="L"/> (the main state or one of its threads).</summary>
    internal int Reference(nint L, int idx)
    {
        LuaNative.pushvalue(L, idx);
        return Stack.Ref(L);
    }

    internal void FunctionRefCreated() => Interlocked.Increment(ref _liveFunctionRefs);

    internal void ReleaseReference(int reference)
    {
        ForgetOrigin(reference);
        if (_closed)
        {
            Interlocked.Decrement(ref _liveFunctionRefs);
            return;
        }

        if (IsMainThread)
        {
            LuaNative.luaL_unref(MainState, LuaNative.LUA_REGISTRYINDEX, reference);
            Interlocked.Decrement(ref _liveFunctionRefs);
        }
        else
        {
            QueueRelease(reference);
        }
    }

    /// <summary>Releases a registry slot that is not a function reference (main thread only).</summary>
    internal void ReleaseRegistrySlot(int reference)
    {
        if (!_closed)
        {
            LuaNative.luaL_unref(MainState, LuaNative.LUA_REGISTRYINDEX, reference);
        }
    }

    internal void QueueRelease(int reference)
    {
        ForgetOrigin(reference);
        if (_closed)
        {
            Interlocked.Decrement(ref _liveFunctionRefs);
            return;
        }

        _releases.Enqueue(reference);
        Interlocked.Increment(ref _pendingReleases);
    }

    /// <summary>Releases the registry slots of references that were dropped off the main thread. Runs before every call into Lua too.</summary>
    public void ProcessReleases()
    {
        if (!IsMainThread || _closed)
        {
            return;
        }

        while (_releases.TryDequeue(out int reference))
        {
            Interlocked.Decrement(ref _pendingReleases);
            LuaNative.luaL_unref(MainState, LuaNative.LUA_REGISTRYINDEX, reference);
            Interlocked.Decrement(ref _liveFunctionRefs);
        }
    }
}
