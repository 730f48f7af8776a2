using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vestra.Lua.Marshalling;
using Vestra.Lua.Native;

namespace Vestra.Lua.Binding;

/// <summary>
/// One host operation callable from Lua, built once at registration. Lua reaches it through the native
/// trampoline, which calls <see cref="Dispatch"/> with the thunk's id; the thunk reads its arguments,
/// calls the target and pushes its result. It never raises: errors become a result code that the
/// trampoline raises from C, so no Lua error ever unwinds a managed frame.
/// </summary>
internal abstract unsafe class LuaThunk
{
    /// <summary>How deeply host operations may nest (Lua calling the host calling Lua ...).</summary>
    public const int MaxDepth = 48;

    // Ids are process-wide, as the native entries that know their id are: servers on two threads
    // register under the gate, and a call reads the table without it (an id is called only once its
    // registration, on the calling thread, is done; a grown table keeps every entry of the old one).
    private static readonly Lock s_gate = new();
    private static volatile LuaThunk?[] s_thunks = new LuaThunk?[256];
    private static int s_count;

    // Ids of operations whose Lua state is gone, handed out again first: the lowest ids are the
    // quickest to call (they have a native entry of their own).
    private static readonly PriorityQueue<int, int> s_freeIds = new();

    public LuaSvr Svr { get; private set; } = null!;

    /// <summary>The name in error messages ("SceneObject.SetActive").</summary>
    public string Name { get; set; } = "?";

    public int Id { get; private set; }

    /// <summary>Arguments start after this many stack slots (1 when called through a class table's __call).</summary>
    public int ArgBase { get; set; }

    /// <summary>Expected argument count; -1 for any.</summary>
    public virtual int Arity => -1;

    /// <summary>
    /// A function written for this one operation (a generated entry: a
    /// <c>delegate*&lt;nint, nint, nint, int&gt;</c>) that the native side calls through
    /// <see cref="DispatchDirect"/> instead of <see cref="Dispatch"/>; 0 for none. It does what
    /// <see cref="Invoke"/> does.
    /// </summary>
    public nint DirectEntry { get; set; }

    public abstract int Invoke(nint L);

    /// <summary>How many operations have ids (ids are handed out in order, process-wide).</summary>
    internal static int Count => Volatile.Read(ref s_count);

    /// <summary>How many ids wait to be handed out again.</summary>
    internal static int FreeCount
    {
        get
        {
            lock (s_gate)
            {
                return s_freeIds.Count;
            }
        }
    }

    /// <summary>Binds the thunk to its server without giving it an id (overload members, getters called from C by id still need <see cref="Register"/>).</summary>
    public virtual void Attach(LuaSvr svr, string name)
    {
        Svr = svr;
        Name = name;
    }

    public int Register(LuaSvr svr, string name)
    {
        Attach(svr, name);
        int id;
        lock (s_gate)
        {
            if (!s_freeIds.TryDequeue(out id, out _))
            {
                var thunks = s_thunks;
                if (s_count == thunks.Length)
                {
                    var grown = new LuaThunk?[thunks.Length * 2];
                    thunks.CopyTo(grown, 0);
                    s_thunks = grown;
                }

                id = s_count;
                Volatile.Write(ref s_count, id + 1);
            }

            Id = id;
            s_thunks[id] = this;
            VestraNative.vestra_set_entry(id, DirectEntry, DirectEntry == 0 ? null : svr.Native);
        }

        svr.NoteOperation(id);
        return id;
    }

    internal static LuaThunk? ById(int id)
    {
        var thunks = s_thunks;
        return (uint)id < (uint)thunks.Length ? thunks[id] : null;
    }

    /// <summary>Frees an operation's id for reuse; only once nothing can call it (its Lua state is closed).</summary>
    internal static void Release(int id)
    {
        lock (s_gate)
        {
            var thunks = s_thunks;
            if (thunks[id] is not null)
            {
                VestraNative.vestra_set_entry(id, 0, null);
                thunks[id] = null;
                s_freeIds.Enqueue(id, id);
            }
        }
    }

    /// <summary>
    /// Makes the call's arguments fit <see cref="Arity"/> as Lua does for its own functions: missing
    /// trailing arguments are nil (the stack is padded), extra ones are ignored. Returns the slot before
    /// the first argument.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected unsafe int FitArguments(nint L)
    {
        int b = ArgBase;
        if (LuaNative.gettop(L) - b < Arity)
        {
            // A C function always has room for LUA_MINSTACK (20) values; thunks take at most 13 slots.
            LuaNative.settop(L, b + Arity);
        }

        return b;
    }

    /// <summary>Called by the native trampoline. Returns a result count or a RESULT_ code.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static unsafe int Dispatch(nint L, int id, NativeRecord** deferred)
    {
        var thunks = s_thunks;
        if ((uint)id >= (uint)thunks.Length || thunks[id] is not { } thunk)
        {
            return RaiseReleased(L);
        }

        // The depth is the server's: another server, on another thread, nests on its own.
        var svr = thunk.Svr;
        int depth = svr.CallDepth + 1;
        if (depth > MaxDepth)
        {
            return RaiseDepthLimit(L, thunk);
        }

        svr.CallDepth = depth;
        if (Profiling.LuaProfiler.Counting)
        {
            CountForProfiler(L, svr, id);
        }

        int n;
        try
        {
            n = thunk.Invoke(L);
        }
        catch (Exception ex)
        {
            n = Failed(L, thunk, ex);
        }

        svr.CallDepth = depth - 1;
        if (n == VestraNative.RESULT_DEFERRED)
        {
            *deferred = DeferredRecord();
        }

        return n;
    }

    /// <summary>
    /// Called by the native side for an operation with an entry of its own, once it has counted the
    /// nesting (the profiler's count is the dispatcher's: while a profiler listens, every call goes there).
    /// The entry's calls into Lua stay out of this method's try block: there they could not be inlined.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static unsafe int DispatchDirect(nint L, int id, NativeServer* server, NativeRecord** deferred, nint entry)
    {
        try
        {
            return ((delegate*<nint, nint, nint, int>)entry)(L, (nint)server, (nint)deferred);
        }
        catch (Exception ex)
        {
            return LuaEntry.Fail(L, id, ex);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void CountForProfiler(nint L, LuaSvr svr, int id) => Profiling.LuaProfiler.CountCall(L, svr.MainState, id);

    // Everything but the call itself is out of line: Dispatch's frame is what every call pays for.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static unsafe NativeRecord* DeferredRecord() => ThreadScratch.Record;

    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static int Failed(nint L, LuaThunk thunk, Exception ex) => ex switch
    {
        // The error value is already on the stack top.
        LuaRaiseException => VestraNative.RESULT_RAISE,
        LuaArgumentException argument => RaiseMessage(L, argument.Describe(L, thunk)),
        _ => RaiseMessage(L, ex.Message),
    };

    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static int RaiseReleased(nint L) => RaiseMessage(L, "host operation called after its Lua state was released");

    // Out of line: the message building would otherwise widen Dispatch's frame, which every call pays for.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int RaiseDepthLimit(nint L, LuaThunk thunk) =>
        RaiseMessage(L, $"host call depth limit ({MaxDepth}) exceeded in '{thunk.Name}'");

    /// <summary>Raises <paramref name="message"/>, prefixed with the calling script's position, once this thunk returns.</summary>
    protected static int RaiseMessageWithWhere(nint L, string message) => RaiseMessage(L, message);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int RaiseMessage(nint L, string message)
    {
        // Allocation is protected; if it fails, the memory error on top is raised instead.
        return LuaMarshal.PushStringProtected(L, message) ? VestraNative.RESULT_RAISE_WITH_WHERE : VestraNative.RESULT_RAISE;
    }
}
