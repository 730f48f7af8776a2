/*
 * Turns member access, indexing and overloaded calls from Lua into calls on host delegates.
 * LuaThunk.Dispatch runs Invoke, which reads its arguments from the stack, calls the delegate and
 * returns how many results it pushed; exceptions thrown on the way become Lua errors there. The
 * accessor and metamethod thunks read fixed slots, while the raw and overload thunks count from
 * ArgBase. OverloadThunk holds other thunks by argument count and hands the call to one of them.
 */
using Vestra.Lua.Marshalling;
using Vestra.Lua.Native;

namespace Vestra.Lua.Binding;

// Called from the native __index/__newindex by id. Stack: [self, key] for getters, [self, key, value] for setters.

internal sealed class GetterThunk<TSelf, TV>(Func<TSelf, TV> get) : LuaThunk
{
    public override int Invoke(nint L) => LuaMarshal.Return(Svr, L, get(LuaMarshal.ReadFirst<TSelf>(Svr, L, 1)));
}

internal sealed class SetterThunk<TSelf, TV>(Action<TSelf, TV> set) : LuaThunk
{
    public override int Invoke(nint L)
    {
        // Self is read before the value, so when both are wrong the error names argument 1.
        var self = LuaMarshal.ReadFirst<TSelf>(Svr, L, 1);
        set(self, LuaMarshal.Read<TV>(Svr, L, 3));
        return 0;
    }
}

/// <summary>Writes a field of a value box in place.</summary>
internal sealed unsafe class ValueSetterThunk<TSelf, TV>(LuaValueSetter<TSelf, TV> set) : LuaThunk
    where TSelf : unmanaged
{
    public override int Invoke(nint L)
    {
        // The pointer leads into the userdata in slot 1, which stays on the stack and so is not
        // collected before the write.
        void* p = VestraNative.vestra_to_value(L, 1, ValueBox<TSelf>.Tag);
        if (p == null)
        {
            throw new LuaArgumentException(1, ValueBox<TSelf>.LuaName);
        }

        // Read before the write, so a value that fails to convert leaves the box unchanged.
        var value = LuaMarshal.Read<TV>(Svr, L, 3);
        set(ref *(TSelf*)p, value);
        return 0;
    }
}

internal sealed class StaticGetterThunk<TV>(Func<TV> get) : LuaThunk
{
    public override int Invoke(nint L) => LuaMarshal.Return(Svr, L, get());
}

internal sealed class StaticSetterThunk<TV>(Action<TV> set) : LuaThunk
{
    /// <summary>
    /// The value is in slot 3 here too: static setters get the same [self, key, value] stack and
    /// leave the first two slots unread.
    /// </summary>
    public override int Invoke(nint L)
    {
        set(LuaMarshal.Read<TV>(Svr, L, 3));
        return 0;
    }
}

internal sealed class IndexGetThunk<TSelf, TK, TV>(Func<TSelf, TK, TV> get) : LuaThunk
{
    public override int Invoke(nint L) =>
        LuaMarshal.Return(Svr, L, get(LuaMarshal.Read<TSelf>(Svr, L, 1), LuaMarshal.Read<TK>(Svr, L, 2)));
}

internal sealed class IndexSetThunk<TSelf, TK, TV>(Action<TSelf, TK, TV> set) : LuaThunk
{
    public override int Invoke(nint L)
    {
        var self = LuaMarshal.Read<TSelf>(Svr, L, 1);
        var key = LuaMarshal.Read<TK>(Svr, L, 2);
        set(self, key, LuaMarshal.Read<TV>(Svr, L, 3));
        return 0;
    }
}

/// <summary>A hand-written operation that reads its own arguments (variable counts, type-based choices).</summary>
internal sealed class RawThunk(LuaRawFunction function) : LuaThunk
{
    public override int Invoke(nint L) => function(new LuaCall(Svr, L, ArgBase));
}

/// <summary>Several operations under one name, chosen by argument count.</summary>
internal sealed class OverloadThunk : LuaThunk
{
    /// <summary>
    /// The index is the argument count; a null place means no overload takes that many.
    /// </summary>
    private LuaThunk?[] _byArity = new LuaThunk?[4];

    public IEnumerable<LuaThunk> Members => _byArity.OfType<LuaThunk>();

    public void Add(LuaThunk thunk)
    {
        if (thunk.Arity < 0)
        {
            throw new ArgumentException($"'{Name}' already has overloads by argument count; a variadic one cannot join them.");
        }

        // Grows just enough: adding arity 5 to the initial 4 places makes 6, with index 4 left
        // null.
        if (thunk.Arity >= _byArity.Length)
        {
            Array.Resize(ref _byArity, thunk.Arity + 1);
        }

        if (_byArity[thunk.Arity] is not null)
        {
            throw new ArgumentException($"'{Name}' has two overloads with {thunk.Arity} arguments; Lua chooses by count only, so give one another name.");
        }

        _byArity[thunk.Arity] = thunk;
        // Before Attach there is no server to pass on, and Attach binds the members later; after
        // it, a new member has to be bound here. ArgBase is copied at that moment, so a later
        // change does not reach the members.
        if (Svr is not null)
        {
            thunk.Attach(Svr, Name);
            thunk.ArgBase = ArgBase;
        }
    }

    public override void Attach(LuaSvr svr, string name)
    {
        base.Attach(svr, name);
        foreach (var t in _byArity)
        {
            if (t is not null)
            {
                t.Attach(svr, name);
                t.ArgBase = ArgBase;
            }
        }
    }

    public override unsafe int Invoke(nint L)
    {
        int n = LuaNative.gettop(L) - ArgBase;
        if ((uint)n < (uint)_byArity.Length && _byArity[n] is { } exact)
        {
            return exact.Invoke(L);
        }

        // As Lua would: the nearest overload that takes more (the rest are nil), else the widest one
        // (the extra arguments are ignored).
        for (int i = Math.Max(n + 1, 0); i < _byArity.Length; i++)
        {
            // With overloads for 1 and 3 arguments, a call with 2 runs the one for 3; a call with
            // 5 finds nothing here, and the loop below picks 3 as the widest.
            if (_byArity[i] is { } wider)
            {
                return wider.Invoke(L);
            }
        }

        for (int i = _byArity.Length - 1; i >= 0; i--)
        {
            if (_byArity[i] is { } narrower)
            {
                return narrower.Invoke(L);
            }
        }

        throw new InvalidOperationException($"'{Name}' has no overloads");
    }
}

internal sealed unsafe class FreeObjectThunk : LuaThunk
{
    public override int Invoke(nint L)
    {
        long slot = VestraNative.vestra_to_object(L, 1);
        if (slot > 0)
        {
            Svr.Objects.Free(slot);

            // The box no longer names a slot: a script that calls __gc itself, and the collector after
            // it, must not free (or reach) whatever object takes the slot next.
            ((long*)LuaNative.touserdata(L, 1))[1] = 0;
        }

        return 0;
    }
}

internal sealed unsafe class ObjectToStringThunk : LuaThunk
{
    public override int Invoke(nint L)
    {
        long slot = VestraNative.vestra_to_object(L, 1);
        var o = slot > 0 ? Svr.Objects.Get(slot) : null;
        return LuaMarshal.ReturnString(L, o is null ? "null" : $"{Svr.LuaNameOf(o.GetType())}: {o}");
    }
}

internal sealed class ValueToStringThunk<T> : LuaThunk
    where T : unmanaged
{
    public override int Invoke(nint L)
    {
        var value = LuaMarshal.Read<T>(Svr, L, 1);
        // The invariant culture keeps the text, such as its decimal point, from varying with the
        // machine's regional settings.
        return LuaMarshal.ReturnString(L, value is IFormattable f ? f.ToString(null, System.Globalization.CultureInfo.InvariantCulture) : value.ToString());
    }
}

internal sealed unsafe class ValueEqualsThunk<T> : LuaThunk
    where T : unmanaged
{
    public override int Invoke(nint L)
    {
        void* a = VestraNative.vestra_to_value(L, 1, ValueBox<T>.Tag);
        void* b = VestraNative.vestra_to_value(L, 2, ValueBox<T>.Tag);
        // When either operand is not a box of this type its pointer is null, and the result is
        // false rather than an error.
        bool equal = a != null && b != null && EqualityComparer<T>.Default.Equals(*(T*)a, *(T*)b);
        LuaNative.pushboolean(L, equal ? 1 : 0);
        return 1;
    }
}
