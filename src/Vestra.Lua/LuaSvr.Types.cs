using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vestra.Lua.Binding;
using Vestra.Lua.Libraries;
using Vestra.Lua.Marshalling;
using Vestra.Lua.Native;

namespace Vestra.Lua;

// The host types a server registers into its state, and what it knows of them.
public sealed unsafe partial class LuaSvr
{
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
}
