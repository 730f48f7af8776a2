/*
 * Pushes host values onto a Lua stack, one per call, picking the Lua form from the static type
 * where that is enough and from the run-time type otherwise. Integers, floating-point numbers,
 * booleans and nil are pushed directly, while strings, tables and boxes are created through
 * VestraNative.Protected, whose operands are written to the shared Record just before. Push falls
 * back to PushObject, which also serves the elements of PushArray. Callers must have stack room
 * for the pushed value. Because several routes overwrite Record, its contents cannot be relied on
 * across a nested push.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vestra.Lua.Binding;
using Vestra.Lua.Native;

namespace Vestra.Lua.Marshalling;

// Host values pushed anywhere but a result, under protection: false when Lua failed to allocate.
internal static unsafe partial class LuaMarshal
{
    /// <summary>Pushes a value; false when Lua failed to allocate (its error value is then on top).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Push<T>(LuaSvr svr, nint L, T value)
    {
        // Tests of typeof(T) against value types are settled when the JIT compiles each
        // instantiation, so Push of an int keeps just this branch, and Unsafe.As reads the value
        // without boxing it.
        if (typeof(T) == typeof(int))
        {
            LuaNative.pushinteger(L, Unsafe.As<T, int>(ref value));
            return true;
        }

        if (typeof(T) == typeof(float))
        {
            LuaNative.pushnumber(L, Unsafe.As<T, float>(ref value));
            return true;
        }

        if (typeof(T) == typeof(double))
        {
            LuaNative.pushnumber(L, Unsafe.As<T, double>(ref value));
            return true;
        }

        if (typeof(T) == typeof(bool))
        {
            LuaNative.pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
            return true;
        }

        if (typeof(T) == typeof(long))
        {
            LuaNative.pushinteger(L, Unsafe.As<T, long>(ref value));
            return true;
        }

        if (typeof(T) == typeof(string))
        {
            return PushString(L, Unsafe.As<T, string?>(ref value));
        }

        if (typeof(T).IsValueType)
        {
            return PushStruct(svr, L, value);
        }

        return PushObject(svr, L, value);
    }

    private static bool PushStruct<T>(LuaSvr svr, nint L, T value)
    {
        // A non-zero tag means the type has a value metatable. It is tested first, so a tagged
        // type is boxed in Lua even if a later branch would also accept it.
        if (ValueBox<T>.Tag != 0)
        {
            return PushValue(svr, L, value);
        }

        if (typeof(T).IsEnum || typeof(T) == typeof(byte) || typeof(T) == typeof(short) || typeof(T) == typeof(uint) || typeof(T) == typeof(ushort) || typeof(T) == typeof(sbyte) || typeof(T) == typeof(ulong))
        {
            LuaNative.pushinteger(L, ToInteger(value));
            return true;
        }

        if (typeof(T) == typeof(char))
        {
            return PushString(L, Unsafe.As<T, char>(ref value).ToString());
        }

        // The call boxes the value, and boxing turns a Nullable into null or its plain value: an
        // empty int? ends as nil, one holding 5 as the integer 5.
        return PushObject(svr, L, value);
    }

    public static bool PushValue<T>(LuaSvr svr, nint L, T value)
    {
        var r = Record;
        r->Ref1 = svr.ValueMetatable(ValueBox<T>.Tag);
        r->Tag = ValueBox<T>.Tag;
        r->Len = (nuint)Unsafe.SizeOf<T>();
        // The value travels as Len raw bytes, so Lua's box holds a copy and later changes to the
        // host variable do not reach it.
        Unsafe.WriteUnaligned(r->Data, value);
        return VestraNative.Protected(L, VestraNative.OP_NEWVALUE, 0, 1) == LuaNative.LUA_OK;
    }

    public static bool PushString(nint L, string? s)
    {
        if (s is null)
        {
            LuaNative.pushnil(L);
            return true;
        }

        return PushStringProtected(L, s);
    }

    public static bool PushStringProtected(nint L, string s)
    {
        var r = Record;
        r->Str = Encode(s, out int len);
        r->Len = (nuint)len;
        return VestraNative.Protected(L, VestraNative.OP_PUSHSTRING, 0, 1) == LuaNative.LUA_OK;
    }

    public static bool PushBytes(nint L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            var r = Record;
            byte dummy = 0;
            // Pinning an empty span yields a null pointer; the dummy's address keeps Str non-null,
            // and Len 0 makes it an empty string.
            r->Str = p == null ? &dummy : p;
            r->Len = (nuint)bytes.Length;
            return VestraNative.Protected(L, VestraNative.OP_PUSHSTRING, 0, 1) == LuaNative.LUA_OK;
        }
    }

    /// <summary>Pushes any host value by its run-time type.</summary>
    public static bool PushObject(LuaSvr svr, nint L, object? o)
    {
        switch (o)
        {
            case null:
                LuaNative.pushnil(L);
                return true;
            case int i:
                LuaNative.pushinteger(L, i);
                return true;
            case long l:
                LuaNative.pushinteger(L, l);
                return true;
            case float f:
                LuaNative.pushnumber(L, f);
                return true;
            case double d:
                LuaNative.pushnumber(L, d);
                return true;
            case bool b:
                LuaNative.pushboolean(L, b ? 1 : 0);
                return true;
            case string s:
                return PushStringProtected(L, s);
            // Must stay ahead of the Array case, which would otherwise turn the bytes into a table
            // of integers instead of a Lua string.
            case byte[] bytes:
                return PushBytes(L, bytes);
            // A registry reference has meaning only in the LuaSvr that made it; a foreign or
            // invalid one falls through to the later cases.
            case LuaFunctionRef f when f.Svr == svr && f.IsValid:
                LuaNative.rawgeti(L, LuaNative.LUA_REGISTRYINDEX, f.Reference);
                return true;
            // A boxed enum does not match the int or long patterns above, whatever its underlying
            // type, so it needs its own case.
            case Enum e:
                LuaNative.pushinteger(L, Convert.ToInt64(e, CultureInfo.InvariantCulture));
                return true;
            case byte or short or ushort or uint or sbyte or ulong:
                LuaNative.pushinteger(L, Convert.ToInt64(o, CultureInfo.InvariantCulture));
                return true;
            // Arrays of higher rank have no sequence form and go on to PushHostObject.
            case Array array when array.Rank == 1:
                return PushArray(svr, L, array);
        }

        // Run-time counterpart of the tag test in PushStruct; a struct without an entry is kept as
        // a host object.
        if (o.GetType().IsValueType && ValueBoxes.ByType(o.GetType()) is { } entry)
        {
            return entry.Push(svr, L, o);
        }

        return PushHostObject(svr, L, o);
    }

    public static bool PushHostObject(LuaSvr svr, nint L, object o)
    {
        var objects = svr.Objects;
        // Reusing the cached userdata keeps identity: the same object pushed twice is the same
        // value in Lua. A zero result means none was pushed, and one is created below.
        if (objects.TryGetSlot(o, out long slot) && VestraNative.vestra_push_cached(L, svr.CacheRef, slot) != 0)
        {
            return true;
        }

        int mt = svr.MetatableFor(o.GetType());
        // The slot is taken before the userdata that carries its number, and after the metatable
        // look-up, so an exception there leaves no slot occupied.
        slot = objects.Add(o);
        var r = Record;
        r->Ref1 = svr.CacheRef;
        r->Ref2 = mt;
        r->Slot = slot;
        if (VestraNative.Protected(L, VestraNative.OP_NEWOBJECT, 0, 1) != LuaNative.LUA_OK)
        {
            // No userdata came to own the slot, so it is released here.
            objects.Free(slot);
            return false;
        }

        return true;
    }

    /// <summary>A host array as a Lua sequence (a new table).</summary>
    public static bool PushArray(LuaSvr svr, nint L, Array array)
    {
        var r = Record;
        // Slot carries the element count here, not an object slot.
        r->Slot = array.Length;
        r->Tag = 0;
        if (VestraNative.Protected(L, VestraNative.OP_CREATETABLE, 0, 1) != LuaNative.LUA_OK || LuaNative.checkstack(L, 2) == 0)
        {
            return false;
        }

        for (int i = 0; i < array.Length; i++)
        {
            if (!PushObject(svr, L, array.GetValue(i)))
            {
                // The stack holds the table, then the error value. Rotating puts the table on top
                // and settop drops it, leaving the error value where callers expect it.
                LuaNative.rotate(L, -2, 1);
                LuaNative.settop(L, -2);
                return false;
            }

            // The array part was sized by createtable: this store does not allocate.
            LuaNative.rawseti(L, -2, i + 1);
        }

        return true;
    }

    /// <summary>
    /// An enum has the size of its underlying type, so the size alone selects the width to read,
    /// without boxing.
    /// </summary>
    private static long ToInteger<T>(T value)
    {
        switch (Unsafe.SizeOf<T>())
        {
            case 1:
                return Unsafe.As<T, byte>(ref value);
            case 2:
                return Unsafe.As<T, short>(ref value);
            case 4:
                return Unsafe.As<T, int>(ref value);
            default:
                return Unsafe.As<T, long>(ref value);
        }
    }
}
