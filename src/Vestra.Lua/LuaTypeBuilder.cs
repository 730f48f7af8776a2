using System.Reflection;
using Vestra.Lua.Binding;
using Vestra.Lua.Marshalling;
using Vestra.Lua.Native;

namespace Vestra.Lua;

/// <summary>
/// Describes one type for Lua: instance methods (called with ':'), properties and fields (read and
/// written with '.'), an indexer (<c>obj[k]</c>), metamethods (operators), constructors (<c>Type(...)</c>
/// and <c>Type.New(...)</c>), static functions, static properties and constants on the class table.
/// Each entry becomes a call thunk now, once; several entries under one name are overloads chosen by
/// argument count. Members of registered base classes are found through the base's tables.
/// </summary>
public sealed unsafe partial class LuaTypeBuilder<T>
{
    private readonly LuaSvr _svr;
    private readonly string _luaName;
    private readonly List<(string Name, LuaThunk Thunk)> _methods = [];
    private readonly List<(string Name, LuaThunk Thunk)> _statics = [];
    private readonly List<(string Name, LuaThunk Thunk)> _metamethods = [];
    private readonly List<(string Name, LuaThunk Get, LuaThunk? Set)> _properties = [];
    private readonly List<(string Name, LuaThunk Get, LuaThunk? Set)> _staticProperties = [];
    private readonly List<(string Name, object? Value)> _constants = [];
    private LuaThunk? _constructorCall;
    private LuaThunk? _constructorNew;
    private LuaThunk? _indexGet;
    private LuaThunk? _indexSet;
    private Func<object, bool>? _isAlive;
    private bool _unknownStaticsAreNil;

    internal LuaTypeBuilder(LuaSvr svr, string luaName)
    {
        _svr = svr;
        _luaName = luaName;
    }

    public string LuaName => _luaName;

    /// <summary>Its class table reads an unknown name as nil, as a plain table does (the binding's own <c>vestra</c>, whose <c>ext</c> scripts test for).</summary>
    internal LuaTypeBuilder<T> UnknownStaticsAreNil()
    {
        _unknownStaticsAreNil = true;
        return this;
    }

    /// <summary>
    /// Runs <paramref name="build"/> without a Lua state and throws the result away: the first real
    /// registration then finds its code compiled and its thunk types loaded. Safe on any thread.
    /// </summary>
    public static void Rehearse(string luaName, Action<LuaTypeBuilder<T>> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        build(new LuaTypeBuilder<T>(null!, luaName));

        // What the registration runs besides the build (writing the type into Lua) is compiled here too.
        CodePreparation.PrepareRegistrationOf(typeof(T));
    }

    // ---- members ----

    /// <summary>A readable (and, with <paramref name="set"/>, writable) property or field.</summary>
    public LuaTypeBuilder<T> Property<TV>(string name, Func<T, TV> get, Action<T, TV>? set = null)
    {
        ArgumentNullException.ThrowIfNull(get);
        _properties.Add((name, new GetterThunk<T, TV>(get), set is null ? null : new SetterThunk<T, TV>(set)));
        return this;
    }

    /// <summary>A writable field of a value type: the setter changes the Lua box in place.</summary>
    public LuaTypeBuilder<T> Field<TV>(string name, Func<T, TV> get, LuaValueSetter<T, TV> set)
    {
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        if (!typeof(T).IsValueType)
        {
            throw new ArgumentException($"Field with an in-place setter is for value types; use Property for {typeof(T).Name}.");
        }

        var setter = (LuaThunk)Activator.CreateInstance(typeof(ValueSetterThunk<,>).MakeGenericType(typeof(T), typeof(TV)), set)!;
        _properties.Add((name, new GetterThunk<T, TV>(get), setter));
        return this;
    }

    public LuaTypeBuilder<T> StaticProperty<TV>(string name, Func<TV> get, Action<TV>? set = null)
    {
        ArgumentNullException.ThrowIfNull(get);
        _staticProperties.Add((name, new StaticGetterThunk<TV>(get), set is null ? null : new StaticSetterThunk<TV>(set)));
        return this;
    }

    /// <summary>A value stored once in the class table (enumeration members, fixed values).</summary>
    public LuaTypeBuilder<T> Constant(string name, object? value)
    {
        _constants.Add((name, value));
        return this;
    }

    /// <summary><c>obj[key]</c> for keys that are not member names (numbers, typically).</summary>
    public LuaTypeBuilder<T> Indexer<TK, TV>(Func<T, TK, TV> get, Action<T, TK, TV>? set = null)
    {
        ArgumentNullException.ThrowIfNull(get);
        _indexGet = new IndexGetThunk<T, TK, TV>(get);
        _indexSet = set is null ? null : new IndexSetThunk<T, TK, TV>(set);
        return this;
    }

    public LuaTypeBuilder<T> RawMethod(string name, LuaRawFunction method) => AddMethod(name, new RawThunk(method));

    public LuaTypeBuilder<T> RawStatic(string name, LuaRawFunction function) => AddStatic(name, new RawThunk(function));

    public LuaTypeBuilder<T> RawMetamethod(string name, LuaRawFunction function) => AddMetamethod(name, new RawThunk(function));

    /// <summary>A constructor that reads its own arguments (numbered from 1 in both call forms).</summary>
    public LuaTypeBuilder<T> RawConstructor(LuaRawFunction create) => AddConstructor(new RawThunk(create), new RawThunk(create));

    /// <summary>How <c>vestra.isnull</c> tells a destroyed object (for example a scene object after Destroy).</summary>
    public LuaTypeBuilder<T> AliveWhen(Func<T, bool> isAlive)
    {
        ArgumentNullException.ThrowIfNull(isAlive);
        _isAlive = o => o is T t && isAlive(t);
        return this;
    }

    /// <summary>
    /// Every public static method declared by <paramref name="type"/> as a function of the class table
    /// under its own name (overloads by argument count). The thunks are built here, once. A method whose
    /// signature Lua cannot call (by-reference parameters, too many parameters) is reported and left out.
    /// </summary>
    public LuaTypeBuilder<T> StaticMethodsOf(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
        {
            if (method.IsSpecialName || method.IsGenericMethodDefinition)
            {
                continue;
            }

            try
            {
                AddStatic(method.Name, ThunkFactory.FromMethod(method));
            }
            catch (NotSupportedException ex)
            {
                // The others still register: one unusable signature must not hide a whole facade.
                _svr.LogError($"{_luaName}.{method.Name} is not published to Lua: {ex.Message}");
            }
        }

        return this;
    }

    /// <summary>
    /// Gives the member <paramref name="name"/>, added before, a function written for it alone (see
    /// <see cref="LuaEntry"/>), which the native side then calls instead of the generic thunk. The
    /// generator writes these; a name with overloads keeps its thunk, which chooses among them.
    /// </summary>
    public LuaTypeBuilder<T> Entry(LuaEntryKind kind, string name, delegate*<nint, nint, nint, int> entry)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (entry == null)
        {
            throw new ArgumentNullException(nameof(entry));
        }

        LuaThunk? thunk = kind switch
        {
            LuaEntryKind.Method => _methods.Find(m => m.Name == name).Thunk,
            LuaEntryKind.Static => _statics.Find(m => m.Name == name).Thunk,
            LuaEntryKind.Getter => _properties.Find(p => p.Name == name).Get,
            LuaEntryKind.Setter => _properties.Find(p => p.Name == name).Set,
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        if (thunk is null)
        {
            throw new ArgumentException($"{_luaName} has no {kind.ToString().ToLowerInvariant()} '{name}' to give an entry.", nameof(name));
        }

        if (thunk is OverloadThunk)
        {
            throw new ArgumentException($"{_luaName}.{name} has overloads, which its thunk chooses among: it takes no entry of its own.", nameof(name));
        }

        thunk.DirectEntry = (nint)entry;
        return this;
    }

    // ---- collection ----

    private LuaTypeBuilder<T> AddMethod(string name, LuaThunk thunk) => Add(_methods, name, thunk);

    private LuaTypeBuilder<T> AddStatic(string name, LuaThunk thunk) => Add(_statics, name, thunk);

    private LuaTypeBuilder<T> AddMetamethod(string name, LuaThunk thunk) => Add(_metamethods, name, thunk);

    private LuaTypeBuilder<T> AddConstructor(LuaThunk forCall, LuaThunk forNew)
    {
        // Type(...) passes the class table first; Type.New(...) does not.
        forCall.ArgBase = 1;
        _constructorCall = Merge(_constructorCall, forCall, _luaName);
        _constructorNew = Merge(_constructorNew, forNew, _luaName + ".New");
        return this;
    }

    private LuaTypeBuilder<T> Add(List<(string Name, LuaThunk Thunk)> list, string name, LuaThunk thunk)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        int i = list.FindIndex(x => x.Name == name);
        if (i < 0)
        {
            list.Add((name, thunk));
        }
        else
        {
            list[i] = (name, Merge(list[i].Thunk, thunk, _luaName + "." + name));
        }

        return this;
    }

    private static LuaThunk Merge(LuaThunk? existing, LuaThunk added, string name)
    {
        if (existing is null)
        {
            return added;
        }

        if (existing is OverloadThunk overloads)
        {
            overloads.Add(added);
            return overloads;
        }

        var o = new OverloadThunk { ArgBase = existing.ArgBase, Name = name };
        o.Add(existing);
        o.Add(added);
        return o;
    }

    // ---- writing it into Lua ----

    internal TypeEntry Commit(TypeEntry? baseEntry, bool publish)
    {
        var L = _svr.MainState;
        var entry = new TypeEntry(typeof(T), _luaName)
        {
            Base = baseEntry,
            IsAlive = _isAlive ?? baseEntry?.IsAlive,
            IndexGet = _indexGet ?? baseEntry?.IndexGet,
            IndexSet = _indexSet ?? baseEntry?.IndexSet,
            HasOwnToString = _metamethods.Exists(m => m.Name == "__tostring") || baseEntry?.HasOwnToString == true,
        };
        NameMembers(entry, baseEntry);
        int missId = new MemberMissThunk(entry).Register(_svr, _luaName);
        bool isValue = typeof(T).IsValueType;
        Stack.Reserve(L, 24);
        int b = LuaNative.gettop(L);
        int methods = b + 1, getters = b + 2, setters = b + 3, meta = b + 4, cls = b + 5, clsMeta = b + 6, staticGetters = b + 7, staticSetters = b + 8;
        try
        {
            for (int i = 0; i < 8; i++)
            {
                Stack.NewTable(L);
            }

            if (baseEntry is not null)
            {
                InheritFrom(L, methods, baseEntry.MethodsRef);
                InheritFrom(L, getters, baseEntry.GettersRef);
                InheritFrom(L, setters, baseEntry.SettersRef);
            }

            foreach (var (name, thunk) in _methods)
            {
                Stack.PushThunk(L, _svr, thunk, _luaName + "." + name);
                Stack.SetField(L, methods, name);
            }

            foreach (var (name, get, set) in _properties)
            {
                AddAccessor(L, getters, name, get);
                if (set is not null)
                {
                    AddAccessor(L, setters, name, set);
                }
            }

            foreach (var (name, get, set) in _staticProperties)
            {
                AddAccessor(L, staticGetters, name, get);
                if (set is not null)
                {
                    AddAccessor(L, staticSetters, name, set);
                }
            }

            if (baseEntry is not null)
            {
                // The base's operators and finaliser; what follows replaces what this type has of its own.
                InheritFrom(L, meta, baseEntry.MetatableRef);
            }

            // The instances' metatable, shared by every box of the type: one table maps each name to a
            // method closure or a getter id (a getter wins over a method of the same name), so that
            // __index finds either with one look-up and a method costs no call into managed code.
            // With a type slot, the native side also keeps the names by the identity of their strings,
            // which spares a hit the table look-up (and the method closures go in a table of their own).
            int typeSlot = _svr.TakeTypeSlot();
            Stack.NewTable(L);
            CopyInto(L, -1, methods);
            CopyInto(L, -1, getters);
            LuaMarshal.PushStringProtected(L, _luaName).Check(L);
            PushIdOrNil(L, _indexGet ?? baseEntry?.IndexGet, "[]");
            LuaNative.pushinteger(L, missId);
            int indexKind = isValue ? VestraNative.CLOSURE_VALUE_INDEX : VestraNative.CLOSURE_OBJECT_INDEX;
            if (typeSlot >= 0)
            {
                LuaNative.pushvalue(L, -4);
                BuildMemberCache(L, typeSlot, forNewIndex: false);
                Stack.PushClosure(L, indexKind, 5, typeSlot);
            }
            else
            {
                Stack.PushClosure(L, indexKind, 4);
            }

            Stack.SetField(L, meta, "__index");

            LuaNative.pushvalue(L, setters);
            LuaNative.pushinteger(L, missId);
            LuaMarshal.PushStringProtected(L, _luaName).Check(L);
            PushIdOrNil(L, _indexSet ?? baseEntry?.IndexSet, "[]=");
            if (typeSlot >= 0)
            {
                LuaNative.pushvalue(L, setters);
                BuildMemberCache(L, typeSlot, forNewIndex: true);
            }

            Stack.PushClosure(L, VestraNative.CLOSURE_OBJECT_NEWINDEX, 4, typeSlot);
            Stack.SetField(L, meta, "__newindex");

            LuaMarshal.PushStringProtected(L, _luaName).Check(L);
            Stack.SetField(L, meta, "__name");

            if (!isValue)
            {
                LuaNative.rawgeti(L, LuaNative.LUA_REGISTRYINDEX, _svr.GcClosureRef);
                Stack.SetField(L, meta, "__gc");
            }

            bool hasToString = _metamethods.Exists(m => m.Name == "__tostring");
            bool hasEq = _metamethods.Exists(m => m.Name == "__eq");
            foreach (var (name, thunk) in _metamethods)
            {
                Stack.PushThunk(L, _svr, thunk, _luaName + "." + name);
                Stack.SetField(L, meta, name);
            }

            if (!hasToString && baseEntry?.HasOwnToString != true)
            {
                if (isValue)
                {
                    Stack.PushThunk(L, _svr, ThunkFactory.ValueToString(typeof(T)), _luaName + ".__tostring");
                }
                else
                {
                    LuaNative.rawgeti(L, LuaNative.LUA_REGISTRYINDEX, _svr.ToStringClosureRef);
                }

                Stack.SetField(L, meta, "__tostring");
            }

            if (isValue && !hasEq)
            {
                Stack.PushThunk(L, _svr, ThunkFactory.ValueEquals(typeof(T)), _luaName + ".__eq");
                Stack.SetField(L, meta, "__eq");
            }

            // The class table.
            foreach (var (name, thunk) in _statics)
            {
                Stack.PushThunk(L, _svr, thunk, _luaName + "." + name);
                Stack.SetField(L, cls, name);
            }

            foreach (var (name, value) in _constants)
            {
                LuaMarshal.PushObject(_svr, L, value).Check(L);
                Stack.SetField(L, cls, name);
            }

            if (_constructorNew is not null)
            {
                Stack.PushThunk(L, _svr, _constructorNew, _luaName + ".New");
                Stack.SetField(L, cls, "New");
            }

            if (_constructorCall is not null)
            {
                Stack.PushThunk(L, _svr, _constructorCall, _luaName);
                Stack.SetField(L, clsMeta, "__call");
            }

            LuaNative.pushvalue(L, staticGetters);
            if (_unknownStaticsAreNil)
            {
                LuaNative.pushnil(L);
            }
            else
            {
                LuaNative.pushinteger(L, missId);
            }

            LuaMarshal.PushStringProtected(L, _luaName).Check(L);
            Stack.PushClosure(L, VestraNative.CLOSURE_STATIC_INDEX, 3);
            Stack.SetField(L, clsMeta, "__index");
            LuaNative.pushvalue(L, staticSetters);
            LuaNative.pushinteger(L, missId);
            LuaMarshal.PushStringProtected(L, _luaName).Check(L);
            Stack.PushClosure(L, VestraNative.CLOSURE_STATIC_NEWINDEX, 3);
            Stack.SetField(L, clsMeta, "__newindex");
            LuaNative.pushvalue(L, clsMeta);
            Stack.SetMetatable(L, cls);

            if (publish)
            {
                LuaNative.pushvalue(L, cls);
                Stack.SetPath(L, _luaName);
            }

            LuaNative.pushvalue(L, methods);
            entry.MethodsRef = Stack.Ref(L);
            LuaNative.pushvalue(L, getters);
            entry.GettersRef = Stack.Ref(L);
            LuaNative.pushvalue(L, setters);
            entry.SettersRef = Stack.Ref(L);
            LuaNative.pushvalue(L, meta);
            entry.MetatableRef = Stack.Ref(L);
        }
        finally
        {
            LuaNative.settop(L, b);
        }

        // Described on demand (the reference and its tests ask): reading signatures is reflection.
        entry.Describe = () => Describe(baseEntry, publish);
        return entry;
    }

    private void NameMembers(TypeEntry entry, TypeEntry? baseEntry)
    {
        if (baseEntry is not null)
        {
            entry.InstanceReadNames.UnionWith(baseEntry.InstanceReadNames);
            entry.InstanceWriteNames.UnionWith(baseEntry.InstanceWriteNames);
        }

        foreach (var (name, _) in _methods)
        {
            entry.InstanceReadNames.Add(name);
        }

        foreach (var (name, _, set) in _properties)
        {
            entry.InstanceReadNames.Add(name);
            if (set is not null)
            {
                entry.InstanceWriteNames.Add(name);
            }
        }

        foreach (var (name, _) in _statics)
        {
            entry.StaticReadNames.Add(name);
        }

        foreach (var (name, _) in _constants)
        {
            entry.StaticReadNames.Add(name);
        }

        foreach (var (name, _, set) in _staticProperties)
        {
            entry.StaticReadNames.Add(name);
            if (set is not null)
            {
                entry.StaticWriteNames.Add(name);
            }
        }

        if (_constructorNew is not null)
        {
            entry.StaticReadNames.Add("New");
        }
    }

    private LuaTypeDescription Describe(TypeEntry? baseEntry, bool publish)
    {
        var members = new List<LuaMemberDescription>();
        if (_constructorNew is not null)
        {
            members.Add(new(LuaMemberKind.Constructor, _luaName, ThunkSignatures.Of(_constructorNew, dropSelf: false), false));
        }

        foreach (var (name, value) in _constants)
        {
            members.Add(new(LuaMemberKind.Constant, name, [new LuaSignature([], value?.GetType())], false));
        }

        foreach (var (name, get, set) in _staticProperties)
        {
            members.Add(new(LuaMemberKind.StaticProperty, name, ThunkSignatures.Of(get, dropSelf: false), set is not null));
        }

        foreach (var (name, thunk) in _statics)
        {
            members.Add(new(LuaMemberKind.Static, name, ThunkSignatures.Of(thunk, dropSelf: false), false));
        }

        foreach (var (name, get, set) in _properties)
        {
            members.Add(new(LuaMemberKind.Property, name, ThunkSignatures.Of(get, dropSelf: true), set is not null));
        }

        if (_indexGet is not null)
        {
            members.Add(new(LuaMemberKind.Indexer, "[]", ThunkSignatures.Of(_indexGet, dropSelf: true), _indexSet is not null));
        }

        foreach (var (name, thunk) in _methods)
        {
            members.Add(new(LuaMemberKind.Method, name, ThunkSignatures.Of(thunk, dropSelf: true), false));
        }

        foreach (var (name, thunk) in _metamethods)
        {
            members.Add(new(LuaMemberKind.Metamethod, name, ThunkSignatures.Of(thunk, dropSelf: false), false));
        }

        return new LuaTypeDescription(_luaName, typeof(T), typeof(T).IsValueType, publish, members) { BaseType = baseEntry?.Type };
    }

    private void AddAccessor(nint L, int table, string name, LuaThunk thunk)
    {
        int id = thunk.Register(_svr, _luaName + "." + name);
        LuaNative.pushinteger(L, id);
        Stack.SetField(L, table, name);
    }

    private void PushIdOrNil(nint L, LuaThunk? thunk, string suffix)
    {
        if (thunk is null)
        {
            LuaNative.pushnil(L);
        }
        else
        {
            // An inherited indexer keeps the id (and the name) it was registered with.
            LuaNative.pushinteger(L, thunk.Svr is null ? thunk.Register(_svr, _luaName + suffix) : thunk.Id);
        }
    }

    private static void InheritFrom(nint L, int table, int baseRef)
    {
        // Copied, not chained: look-ups stay one raw get. Register base types first.
        LuaNative.pushvalue(L, table);
        LuaNative.rawgeti(L, LuaNative.LUA_REGISTRYINDEX, baseRef);
        Stack.Check(L, VestraNative.Protected(L, VestraNative.OP_COPYTABLE, 2, 0));
    }

    // stack: members table -> (for __index) its closures table.
    private static void BuildMemberCache(nint L, int typeSlot, bool forNewIndex)
    {
        LuaMarshal.Record->Slot = typeSlot;
        LuaMarshal.Record->Tag = forNewIndex ? 1UL : 0UL;
        Stack.Check(L, VestraNative.Protected(L, VestraNative.OP_MEMBER_CACHE, 1, forNewIndex ? 0 : 1));
    }

    /// <summary>Every pair of the table at <paramref name="source"/> stored raw into the one at <paramref name="table"/>.</summary>
    private static void CopyInto(nint L, int table, int source)
    {
        table = LuaNative.absindex(L, table);
        LuaNative.pushvalue(L, table);
        LuaNative.pushvalue(L, source);
        Stack.Check(L, VestraNative.Protected(L, VestraNative.OP_COPYTABLE, 2, 0));
    }
}
