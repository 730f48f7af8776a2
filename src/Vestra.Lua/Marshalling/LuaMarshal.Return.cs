/*
 * Turns a host function's one result into a Lua value, choosing the route by the declared type T.
 * Primitives, null and host objects whose box is still cached are pushed at once and give 1.
 * Strings, registered value types and new host object boxes are described in the native record and
 * give RESULT_DEFERRED. The record is one per thread, so a second deferred result would overwrite
 * one not yet pushed.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vestra.Lua.Binding;
using Vestra.Lua.Native;

namespace Vestra.Lua.Marshalling;

// A host function's single result handed to Lua: what allocates is described for the native trampoline to push.
internal static unsafe partial class LuaMarshal
{
    /// <summary>Hands one result to Lua; returns 1 or <see cref="VestraNative.RESULT_DEFERRED"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Return<T>(LuaSvr svr, nint L, T value)
    {
        if (typeof(T) == typeof(int))
        {
            LuaNative.pushinteger(L, Unsafe.As<T, int>(ref value));
            return 1;
        }

        if (typeof(T) == typeof(float))
        {
            LuaNative.pushnumber(L, Unsafe.As<T, float>(ref value));
            return 1;
        }

        if (typeof(T) == typeof(double))
        {
            LuaNative.pushnumber(L, Unsafe.As<T, double>(ref value));
            return 1;
        }

        if (typeof(T) == typeof(bool))
        {
            LuaNative.pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
            return 1;
        }

        if (typeof(T) == typeof(long))
        {
            LuaNative.pushinteger(L, Unsafe.As<T, long>(ref value));
            return 1;
        }

        if (typeof(T) == typeof(string))
        {
            return ReturnString(L, Unsafe.As<T, string?>(ref value));
        }

        if (typeof(T).IsValueType)
        {
            // A tag of 0 means T is not registered, so enums and other structs fall through to
            // PushStruct. Register refuses types larger than MaxValueSize, which bounds the bytes
            // copied here.
            if (ValueBox<T>.Tag != 0)
            {
                var r = Record;
                r->Kind = VestraNative.DEFERRED_VALUE;
                r->Ref1 = svr.ValueMetatable(ValueBox<T>.Tag);
                r->Tag = ValueBox<T>.Tag;
                r->Len = (nuint)Unsafe.SizeOf<T>();
                Unsafe.WriteUnaligned(r->Data, value);
                return VestraNative.RESULT_DEFERRED;
            }

            return PushStruct(svr, L, value) ? 1 : throw new LuaRaiseException();
        }

        object? o = value;
        if (o is null)
        {
            LuaNative.pushnil(L);
            return 1;
        }

        // For T of object the run-time type decides: a boxed int or an array goes to PushObject, a
        // class instance gets a box.
        if (ReferenceKind<T>.Kind == RefKind.HostObject || (ReferenceKind<T>.Kind == RefKind.Object && IsHostObject(o)))
        {
            return ReturnHostObject(svr, L, o);
        }

        return PushObject(svr, L, o) ? 1 : throw new LuaRaiseException();
    }

    public static int ReturnString(nint L, string? s)
    {
        if (s is null)
        {
            LuaNative.pushnil(L);
            return 1;
        }

        var r = Record;
        r->Kind = VestraNative.DEFERRED_STRING;
        // Str points into the thread's encode buffer, so no other string may be encoded before the
        // record is consumed.
        r->Str = Encode(s, out int len);
        r->Len = (nuint)len;
        return VestraNative.RESULT_DEFERRED;
    }

    private static int ReturnHostObject(LuaSvr svr, nint L, object o)
    {
        var objects = svr.Objects;
        // A known slot is not enough: Lua may have dropped the box before its finaliser freed the
        // slot, and then a new box is needed.
        if (objects.TryGetSlot(o, out long slot) && VestraNative.vestra_push_cached(L, svr.CacheRef, slot) != 0)
        {
            return 1;
        }

        int mt = svr.MetatableFor(o.GetType());
        // Add points the object at the new slot, so freeing the old one later leaves this entry
        // intact.
        slot = objects.Add(o);
        var r = Record;
        r->Kind = VestraNative.DEFERRED_OBJECT;
        r->Ref1 = svr.CacheRef;
        r->Ref2 = mt;
        r->Slot = slot;
        return VestraNative.RESULT_DEFERRED;
    }

    private static bool IsHostObject(object o) =>
        o is not (string or byte[] or LuaFunctionRef or Array) && !o.GetType().IsValueType;
}
