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
        s_byState[luaState] = this;
    }

    /// <summary>
    /// Where this server reports (Lua errors in calls the host made, warnings, refused calls); null, the
    /// default, for the process-wide <see cref="LuaLog.Sink"/>. A server of its own, such as a rehearsal's,
    /// gives its own so that its reports never mix with another server's.
    /// </summary>
    public Action<LuaLogLevel, string>? LogSink { get; set; }

    /// <summary>How deeply host operations of this server are nested now (Lua calling the host calling Lua ...).</summary>
    internal int CallDepth;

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

    /// <summary>Registers a host class under <paramref name="luaName"/> (dots make nested tables); returns its entry.</summary>
    public void RegisterType<T>(string luaName, Action<LuaTypeBuilder<T>> build)
        where T : class => RegisterType(luaName, build, publish: true);

    /// <summary>
    /// Registers a host class as an opaque handle: Lua can hold it, compare it, pass it back and print it,
    /// and nothing else, not even the members of a registered base class. For objects that Lua may be
    /// handed but must not change (the host's managers).
    /// </summary>
    public void RegisterOpaqueType<T>(string luaName)
        where T : class => RegisterType<T>(luaName, _ => { }, publish: false, inherit: false);

    /// <summary>Registers a struct that crosses by value (at most 128 bytes): a userdata box with its bytes.</summary>
    public void RegisterValueType<T>(string luaName, Action<LuaTypeBuilder<T>> build)
        where T : unmanaged
    {
        ulong tag = ValueBoxes.Register<T>(luaName);
        var entry = RegisterType(luaName, build, publish: true);
        if ((int)tag >= _valueMetatables.Length)
        {
            Array.Resize(ref _valueMetatables, Math.Max((int)tag + 1, _valueMetatables.Length * 2));
        }

        _valueMetatables[tag] = entry.MetatableRef;
    }

    internal TypeEntry RegisterType<T>(string luaName, Action<LuaTypeBuilder<T>> build, bool publish, bool inherit = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(luaName);
        ArgumentNullException.ThrowIfNull(build);
        EnsureOpen();
        var builder = new LuaTypeBuilder<T>(this, luaName);
        build(builder);
        var entry = builder.Commit(inherit ? FindBaseEntry(typeof(T)) : null, publish);
        _types[typeof(T)] = entry;
        _registered.Add(entry.Describe!);
        _metatableCache.Clear();
        return entry;
    }

    private TypeEntry? FindBaseEntry(Type type)
    {
        if (type.IsValueType)
        {
            return null;
        }

        for (var t = type.BaseType; t is not null; t = t.BaseType)
        {
            if (_types.TryGetValue(t, out var entry))
            {
                return entry;
            }
        }

        return null;
    }

    internal int MetatableFor(Type type)
    {
        if (_metatableCache.TryGetValue(type, out int mt))
        {
            return mt;
        }

        mt = (_types.TryGetValue(type, out var own) ? own : FindBaseEntry(type) ?? _objectEntry)?.MetatableRef ?? 0;
        _metatableCache[type] = mt;
        return mt;
    }

    internal int ValueMetatable(ulong tag) => tag < (ulong)_valueMetatables.Length ? _valueMetatables[tag] : 0;

    /// <summary>The Lua name of a host type (its own registration, or its nearest registered base).</summary>
    public string LuaNameOf(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var entry = _types.TryGetValue(type, out var own) ? own : FindBaseEntry(type);
        if (entry is not null && (entry != _objectEntry || type == typeof(object)))
        {
            return entry.LuaName;
        }

        return ValueBoxes.ByType(type)?.LuaName ?? type.Name;
    }

    internal TypeEntry? EntryOf(Type type) => _types.TryGetValue(type, out var e) ? e : FindBaseEntry(type);

    /// <summary>The host type registered under <paramref name="luaName"/>, or null.</summary>
    public Type? TypeByLuaName(string luaName)
    {
        foreach (var entry in _types.Values)
        {
            if (entry.LuaName == luaName)
            {
                return entry.Type;
            }
        }

        return null;
    }

    /// <summary>Every registration so far, in order (a type registered twice appears twice).</summary>
    public IReadOnlyList<LuaTypeDescription> Registered
    {
        get
        {
            for (int i = _described.Count; i < _registered.Count; i++)
            {
                _described.Add(_registered[i]());
            }

            return _described;
        }
    }

    /// <summary>Whether <typeparamref name="T"/> itself has been registered on this server.</summary>
    public bool IsRegistered<T>() => _types.ContainsKey(typeof(T));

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

    // ---------------------------------------------------------------- references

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

    // ---------------------------------------------------------------- calls from the host into Lua

    /// <summary>Checks the thread and the depth, then pushes the message handler and the function; <paramref name="h"/> is the handler's slot.</summary>
    internal bool BeginCall(int reference, out nint L, out int h)
    {
        L = MainState;

        // One test for the common case; what any of them means is sorted out of line.
        if ((Environment.CurrentManagedThreadId != _mainThreadId) | _closed | (Volatile.Read(ref _pendingReleases) != 0) | (CallDepth >= LuaThunk.MaxDepth))
        {
            return BeginUnusualCall(reference, out h);
        }

        if (HoldCalls is { } hold && hold())
        {
            h = 0;
            return false;
        }

        h = VestraNative.vestra_begin_call(L, reference, 16);
        return h != 0 || RefuseGrowth();
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private bool BeginUnusualCall(int reference, out int h)
    {
        h = 0;
        if (Environment.CurrentManagedThreadId != _mainThreadId)
        {
            LogError(BackgroundThreadRefusal);
            return false;
        }

        if (_closed)
        {
            LogError(ClosedRefusal);
            return false;
        }

        if (HoldCalls?.Invoke() == true)
        {
            return false;
        }

        if (Volatile.Read(ref _pendingReleases) != 0)
        {
            ProcessReleases();
        }

        if (CallDepth >= LuaThunk.MaxDepth)
        {
            LogError($"Lua call refused: host call depth limit ({LuaThunk.MaxDepth}) reached");
            return false;
        }

        h = VestraNative.vestra_begin_call(MainState, reference, 16);
        return h != 0 || RefuseGrowth();
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private bool RefuseGrowth()
    {
        LogError("Lua call refused: the Lua stack cannot grow");
        return false;
    }

    internal void AbortCall(int h)
    {
        ReportError(MainState, LuaNative.LUA_ERRMEM);
        LuaNative.settop(MainState, h - 1);
    }

    internal void EndCall(int h, int nargs, int nresults)
    {
        var L = MainState;
        int status = LuaNative.pcallk(L, nargs, nresults, h, 0, 0);
        if (status != LuaNative.LUA_OK)
        {
            ReportError(L, status);
        }

        LuaNative.settop(L, h - 1);
    }

    internal unsafe TR EndCallWithResult<TR>(int h, int nargs, TR fallback)
    {
        // No exception handling here: it would keep the call into Lua from being inlined.
        var L = MainState;
        int status = LuaNative.pcallk(L, nargs, 1, h, 0, 0);
        TR result;
        if (status != LuaNative.LUA_OK)
        {
            ReportError(L, status);
            result = fallback;
        }
        else if (typeof(TR) == typeof(int))
        {
            int isnum;
            long v = LuaNative.tointegerx(L, h + 1, &isnum);
            int value = (int)v;
            result = isnum != 0 && v == value ? Unsafe.As<int, TR>(ref value) : ReadResult(L, h + 1, fallback);
        }
        else
        {
            result = ReadResult(L, h + 1, fallback);
        }

        LuaNative.settop(L, h - 1);
        return result;
    }

    private TR ReadResult<TR>(nint L, int idx, TR fallback)
    {
        try
        {
            return LuaMarshal.Read<TR>(this, L, idx);
        }
        catch (LuaArgumentException ex)
        {
            LogError($"Lua function returned {LuaMarshal.TypeName(this, L, idx)} where {ex.Expected} was expected");
        }
        catch (LuaConversionException ex)
        {
            LogError("Lua error: " + ex.Message);
        }

        return fallback;
    }

    internal object? FinishDynamicCall(nint L, int h, object?[] args)
    {
        if (LuaNative.checkstack(L, args.Length + 4) == 0)
        {
            LogError("Lua call refused: the Lua stack cannot grow");
            LuaNative.settop(L, h - 1);
            return null;
        }

        foreach (var arg in args)
        {
            if (!LuaMarshal.PushObject(this, L, arg))
            {
                AbortCall(h);
                return null;
            }
        }

        int status = LuaNative.pcallk(L, args.Length, -1, h, 0, 0);
        object? result = null;
        if (status != LuaNative.LUA_OK)
        {
            ReportError(L, status);
        }
        else
        {
            try
            {
                result = ReadResults(L, h + 1, LuaNative.gettop(L) - h);
            }
            catch (LuaConversionException ex)
            {
                LogError("Lua error: " + ex.Message);
            }
        }

        LuaNative.settop(L, h - 1);
        return result;
    }

    /// <summary>Values from <paramref name="first"/> on as one object: null for none, the value for one, an array for several.</summary>
    internal object? ReadResults(nint L, int first, int n)
    {
        if (n <= 0)
        {
            return null;
        }

        if (n == 1)
        {
            return LuaMarshal.ToObject(this, L, first);
        }

        var values = new object?[n];
        for (int i = 0; i < n; i++)
        {
            values[i] = LuaMarshal.ToObject(this, L, first + i);
        }

        return values;
    }

    /// <summary>
    /// Calls the function at a dotted path from the globals ("Module.Func") with <paramref name="args"/>.
    /// Null when nothing is there, when the call fails (reported), or when it returns nothing; the value
    /// for one result, an array for several.
    /// </summary>
    public object? CallPath(string path, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(args);
        if (!BeginAnonymousCall(out var L, out int h))
        {
            return null;
        }

        int status = Stack.GetPath(L, path);
        if (status != LuaNative.LUA_OK)
        {
            ReportError(L, status);
            LuaNative.settop(L, h - 1);
            return null;
        }

        if (LuaNative.type(L, -1) <= LuaNative.LUA_TNIL)
        {
            LuaNative.settop(L, h - 1);
            return null;
        }

        return FinishDynamicCall(L, h, args);
    }

    /// <summary>The function at a dotted path from the globals, as a reference; null when there is none.</summary>
    public LuaFunctionRef? GetFunction(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var value = GetValue(path);
        if (value is LuaFunctionRef f)
        {
            return f;
        }

        return null;
    }

    /// <summary>The value at a dotted path from the globals, converted as <c>object</c> (see the marshalling rules).</summary>
    public object? GetValue(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!BeginAnonymousCall(out var L, out int h))
        {
            return null;
        }

        object? result = null;
        int status = Stack.GetPath(L, path);
        if (status == LuaNative.LUA_OK)
        {
            try
            {
                result = LuaMarshal.ToObject(this, L, -1);
            }
            catch (LuaConversionException ex)
            {
                LogError("Lua error: " + ex.Message);
            }
        }
        else
        {
            ReportError(L, status);
        }

        LuaNative.settop(L, h - 1);
        return result;
    }

    /// <summary>Sets the value at a dotted path from the globals, making the tables on the way.</summary>
    public void SetValue(string path, object? value)
    {
        ArgumentNullException.ThrowIfNull(path);
        EnsureOpen();
        var L = MainState;
        Stack.Reserve(L, 4);
        int top = LuaNative.gettop(L);
        try
        {
            LuaMarshal.PushObject(this, L, value).Check(L);
            Stack.SetPath(L, path);
        }
        finally
        {
            LuaNative.settop(L, top);
        }
    }

    /// <summary>Runs a chunk of Lua code in protected mode; a syntax or run-time error is reported and gives false.</summary>
    public bool DoString(string code, string chunkName = "=chunk")
    {
        ArgumentNullException.ThrowIfNull(code);
        if (!BeginAnonymousCall(out var L, out int h))
        {
            return false;
        }

        int status = Stack.Load(L, code, chunkName);
        if (status == LuaNative.LUA_OK)
        {
            status = LuaNative.pcallk(L, 0, 0, h, 0, 0);
        }

        if (status != LuaNative.LUA_OK)
        {
            ReportError(L, status);
        }

        LuaNative.settop(L, h - 1);
        return status == LuaNative.LUA_OK;
    }

    private bool BeginAnonymousCall(out nint L, out int h)
    {
        L = MainState;
        h = 0;
        if (!IsMainThread)
        {
            LogError(BackgroundThreadRefusal);
            return false;
        }

        if (_closed)
        {
            LogError(ClosedRefusal);
            return false;
        }

        ProcessReleases();
        if (LuaNative.checkstack(L, 8) == 0)
        {
            LogError("Lua call refused: the Lua stack cannot grow");
            return false;
        }

        VestraNative.vestra_push_message_handler(L);
        h = LuaNative.gettop(L);
        return true;
    }

    /// <summary>The error handler's report: the error value on top, logged by what its status means.</summary>
    internal void ReportError(nint L, int status)
    {
        string message = LuaNative.type(L, -1) == LuaNative.LUA_TSTRING
            ? LuaMarshal.ReadString(L, -1) ?? string.Empty
            : $"(error object is a {LuaMarshal.TypeName(this, L, -1)} value)";
        switch (status)
        {
            case LuaNative.LUA_ERRRUN:
                LogError("Lua error: " + message);
                break;
            case LuaNative.LUA_ERRMEM:
                // The message handler does not run for memory errors: there is no traceback.
                LogError("Lua out of memory: " + message);
                break;
            case LuaNative.LUA_ERRERR:
                LogError("Lua error in the error handler: " + message);
                break;
            case LuaNative.LUA_ERRSYNTAX:
                LogError("Lua syntax error: " + message);
                break;
            default:
                LogError($"Lua call failed ({LuaStatus.Describe(status)}): {message}");
                break;
        }
    }
}
