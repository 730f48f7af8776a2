using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vestra.Lua.Binding;
using Vestra.Lua.Libraries;
using Vestra.Lua.Marshalling;
using Vestra.Lua.Native;

namespace Vestra.Lua;

/// <summary>
/// The binding server: wraps a Lua state that someone else created (it never creates one and never
/// opens the standard libraries), registers host types into it, and carries every call between the
/// host and Lua. Everything runs on the thread that created the server; calls into Lua from any other
/// thread are refused with "Can't call lua function in bg thread".
/// <para>
/// It makes no assumption about who made the state: it never reads or writes the state's extra space
/// and keeps what it needs in this object and in registry slots of its own. <see cref="Close"/> must
/// run before the state's owner closes the state; from then on nothing touches the state.
/// </para>
/// </summary>
public sealed unsafe partial class LuaSvr
{
    public const string BackgroundThreadRefusal = "Can't call lua function in bg thread";

    public const string ClosedRefusal = "Lua call refused: the binding server is closed";

    // Servers on several threads (the attach's rehearsal, tests run side by side) come and go at once.
    private static readonly ConcurrentDictionary<nint, LuaSvr> s_byState = new();

    private readonly ILuaRegistrationProvider[] _providers;
    private readonly int _mainThreadId;
    private readonly Dictionary<Type, TypeEntry> _types = [];
    private readonly List<Func<LuaTypeDescription>> _registered = [];
    private readonly List<LuaTypeDescription> _described = [];
    private readonly Dictionary<Type, int> _metatableCache = [];
    private readonly ConcurrentQueue<int> _releases = new();
    private int[] _valueMetatables = new int[16];
    private int _pendingReleases;
    private int _liveFunctionRefs;
    private TypeEntry? _objectEntry;
    private readonly HashSet<LuaCoroutine> _coroutines = [];
    private readonly List<int> _operationIds = [];
    private readonly List<int> _typeSlots = [];
    private readonly GCHandle _warningHandle;
    private bool _closed;

    /// <summary>Wraps the existing state <paramref name="luaState"/>; <paramref name="providers"/> are the registration lists run by <see cref="Init"/>.</summary>
    public LuaSvr(nint luaState, IEnumerable<ILuaRegistrationProvider>? providers = null)
    {
        if (luaState == 0)
        {
            throw new ArgumentException("The Lua state handle is zero; attach once the state exists.", nameof(luaState));
        }

        VestraRuntime.EnsureInitialized();
        MainState = luaState;
        _providers = providers?.ToArray() ?? [];
        _mainThreadId = Environment.CurrentManagedThreadId;

        // The state's warnings name their server by it. Weak, so that it keeps nothing alive, and never
        // freed: the owner's state may warn (its finalisers) long after this server has gone.
        _warningHandle = GCHandle.Alloc(this, GCHandleType.Weak);
        Native = (NativeServer*)NativeMemory.AllocZeroed((nuint)sizeof(NativeServer));
        Native->Handle = GCHandle.ToIntPtr(_warningHandle);
        s_byState[luaState] = this;
    }

    /// <summary>
    /// Where this server reports (Lua errors in calls the host made, warnings, refused calls); null, the
    /// default, for the process-wide <see cref="LuaLog.Sink"/>. A server of its own, such as a rehearsal's,
    /// gives its own so that its reports never mix with another server's.
    /// </summary>
    public Action<LuaLogLevel, string>? LogSink { get; set; }

    /// <summary>How deeply host operations of this server are nested now (Lua calling the host calling Lua ...).</summary>
    internal ref int CallDepth => ref Native->Depth;

    /// <summary>
    /// Shared with the native side, which counts the nesting of the operations it calls straight. Never
    /// freed: the owner's state may call this server's operations for as long as it lives.
    /// </summary>
    internal NativeServer* Native { get; }

    /// <summary>The tables a read of this server is inside.</summary>
    internal TableReadPath TableReads { get; } = new();

    internal void Report(LuaLogLevel level, string message) => (LogSink ?? LuaLog.Sink)(level, message);

    internal void LogError(string message) => Report(LuaLogLevel.Error, message);

    /// <summary>The server a state's warning names; null once it has been collected.</summary>
    internal static LuaSvr? FromWarningHandle(nint handle) =>
        handle == 0 ? null : GCHandle.FromIntPtr(handle).Target as LuaSvr;

    /// <summary>The native lua_State* this server wraps.</summary>
    public nint MainState { get; }

    /// <summary>Set when <see cref="Init"/> has run every step, just before the completion callback.</summary>
    public bool IsInitialized { get; private set; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>True once <see cref="Close"/> has run: the state may be gone, and nothing touches it.</summary>
    public bool IsClosed => _closed;

    /// <summary>
    /// When it answers true, calls from the host into Lua are refused without a word (the game has
    /// stopped, for instance because it cannot run); the state and every reference stay as they are.
    /// </summary>
    public Func<bool>? HoldCalls { get; set; }

    /// <summary>Lua threads run by <see cref="LuaCoroutine"/>s that have not ended.</summary>
    public int CoroutineCount => _coroutines.Count;

    /// <summary>Host objects that Lua holds now (each box one).</summary>
    public int HostObjectCount => Objects.Count;

    /// <summary><see cref="LuaFunctionRef"/>s not yet released.</summary>
    public int FunctionRefCount => Volatile.Read(ref _liveFunctionRefs);

    internal ObjectTable Objects { get; } = new();

    /// <summary>Registry reference of the weak table of host object boxes by slot.</summary>
    internal int CacheRef { get; private set; }

    internal int GcClosureRef { get; private set; }

    internal int ToStringClosureRef { get; private set; }

    /// <summary>The server of a state handle (registration functions receive the handle).</summary>
    public static LuaSvr FromState(nint luaState) =>
        s_byState.TryGetValue(luaState, out var svr) ? svr : throw new InvalidOperationException("No binding server wraps this Lua state; create a LuaSvr over it first.");

    /// <summary>The open server of a state handle, or null.</summary>
    public static LuaSvr? TryFromState(nint luaState) => s_byState.GetValueOrDefault(luaState);

    /// <summary>
    /// Lets go of the state before its owner closes it: ends every Lua thread still running (their
    /// pending to-be-closed variables run now, while the state lives), drops queued releases, and from
    /// then on refuses every call into Lua and makes every release a no-op, so a frame task or a
    /// reference that outlives the state never reaches into freed memory. Lua may still call the host
    /// until its owner closes the state (a shutdown script); host objects stay until Lua collects
    /// their boxes. Main thread only; a second call does nothing.
    /// </summary>
    public void Close()
    {
        EnsureMainThread();
        if (_closed)
        {
            return;
        }

        ProcessReleases();
        foreach (var coroutine in _coroutines.ToArray())
        {
            coroutine.Dispose();
        }

        _coroutines.Clear();
        _closed = true;
        while (_releases.TryDequeue(out _))
        {
            Interlocked.Decrement(ref _pendingReleases);
        }

        s_byState.TryRemove(new KeyValuePair<nint, LuaSvr>(MainState, this));
    }

    /// <summary>
    /// Gives this server's host operations up for good, once the owner of its state has closed the
    /// state, so that nothing can call them any more: later servers reuse their ids (the first few
    /// thousand ids are the quickest to call). For a state the caller closed itself (a throwaway state);
    /// main thread only.
    /// </summary>
    public void ReleaseOperations()
    {
        EnsureMainThread();
        if (!_closed)
        {
            throw new InvalidOperationException("Close the server, then its Lua state, before releasing its operations.");
        }

        foreach (int id in _operationIds)
        {
            LuaThunk.Release(id);
        }

        _operationIds.Clear();
        foreach (int slot in _typeSlots)
        {
            TypeSlots.Release(slot);
        }

        _typeSlots.Clear();
    }

    /// <summary>A type slot for a registration of this server (-1 when none is left), given back with its operations.</summary>
    internal int TakeTypeSlot()
    {
        int slot = TypeSlots.Take();
        if (slot >= 0)
        {
            _typeSlots.Add(slot);
        }

        return slot;
    }

    internal void NoteOperation(int id) => _operationIds.Add(id);

    internal IReadOnlyList<int> OperationIds => _operationIds;

    internal void CoroutineStarted(LuaCoroutine coroutine) => _coroutines.Add(coroutine);

    internal void CoroutineEnded(LuaCoroutine coroutine) => _coroutines.Remove(coroutine);

    /// <summary>
    /// Prepares the base tables, runs every registration list in ascending order, opens the support
    /// library and the value types, the extension library when <paramref name="flags"/> ask for it, and
    /// calls <paramref name="complete"/>. All within this call; <paramref name="progress"/>, when given,
    /// hears the percentage after each registration.
    /// </summary>
    public void Init(Action<int>? progress, Action? complete, LuaSvrFlags flags)
    {
        EnsureOpen();
        if (CacheRef != 0)
        {
            throw new InvalidOperationException("This binding server is initialised already; it is attached once.");
        }

        PrepareBaseTables();

        var registrations = _providers
            .Select((p, i) => (Provider: p, Index: i))
            .OrderBy(x => x.Provider.Order)
            .ThenBy(x => x.Index)
            .SelectMany(x => x.Provider.GetRegistrations())
            .ToArray();
        for (int i = 0; i < registrations.Length; i++)
        {
            try
            {
                registrations[i](MainState);
            }
            catch (Exception ex)
            {
                // One broken type must not keep the game's scripts from every other one.
                LogError($"Lua registration {registrations[i].Method.DeclaringType?.Name}.{registrations[i].Method.Name} failed: {ex.GetType().Name}: {ex.Message}");
            }

            progress?.Invoke((i + 1) * 100 / registrations.Length);
        }

        SupportLibrary.Open(this);
        LuaNumerics.Open(this);
        if ((flags & LuaSvrFlags.ExtensionLibrary) != 0)
        {
            ExtensionLibrary.Open(this);
        }

        IsInitialized = true;
        complete?.Invoke();
    }

    private void PrepareBaseTables()
    {
        var L = MainState;
        Stack.Reserve(L, 8);
        Stack.Check(L, VestraNative.vestra_install_warnings(L, GCHandle.ToIntPtr(_warningHandle)));

        // stack: cache, cache-mt
        Stack.NewTable(L);
        Stack.NewTable(L);
        LuaMarshal.PushString(L, "v").Check(L);
        Stack.SetField(L, -2, "__mode");
        Stack.SetMetatable(L, -2);
        CacheRef = Stack.Ref(L);

        Stack.PushThunk(L, this, new FreeObjectThunk(), "__gc");
        GcClosureRef = Stack.Ref(L);
        Stack.PushThunk(L, this, new ObjectToStringThunk(), "__tostring");
        ToStringClosureRef = Stack.Ref(L);

        _objectEntry = RegisterType<object>("System.Object", _ => { }, publish: false);
    }

    internal void EnsureMainThread()
    {
        if (!IsMainThread)
        {
            throw new InvalidOperationException(BackgroundThreadRefusal);
        }
    }

    internal void EnsureOpen()
    {
        EnsureMainThread();
        if (_closed)
        {
            throw new InvalidOperationException(ClosedRefusal);
        }
    }
}
