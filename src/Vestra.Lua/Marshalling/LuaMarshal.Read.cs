using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vestra.Lua.Binding;
using Vestra.Lua.Native;

namespace Vestra.Lua.Marshalling;

// Lua values read as host values: Read<T> and the readers it folds to.
internal static unsafe partial class LuaMarshal
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Read<T>(LuaSvr svr, nint L, int idx)
    {
        if (typeof(T) == typeof(int))
        {
            int v = ReadInt(L, idx);
            return Unsafe.As<int, T>(ref v);
        }

        if (typeof(T) == typeof(float))
        {
            float v = (float)ReadNumber(L, idx);
            return Unsafe.As<float, T>(ref v);
        }

        if (typeof(T) == typeof(double))
        {
            double v = ReadNumber(L, idx);
            return Unsafe.As<double, T>(ref v);
        }

        if (typeof(T) == typeof(bool))
        {
            bool v = ReadBool(L, idx);
            return Unsafe.As<bool, T>(ref v);
        }

        if (typeof(T) == typeof(long))
        {
            long v = ReadLong(L, idx);
            return Unsafe.As<long, T>(ref v);
        }

        if (!typeof(T).IsValueType)
        {
            // Shared generic code: keep the run-time type tests on T to two.
            if (typeof(T) == typeof(string))
            {
                string? v = ReadString(L, idx);
                return Unsafe.As<string?, T>(ref v);
            }

            return TryHostObject(svr, ObjectSlot(L, idx), out T o) ? o : ReadReferenceSlow<T>(svr, L, idx);
        }

        return ReadStruct<T>(svr, L, idx);
    }

    // The number readers are inlined into every thunk; their throws stay out of line so that they can be.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ReadInt(nint L, int idx)
    {
        int isnum;
        long v = LuaNative.tointegerx(L, idx, &isnum);
        if (isnum == 0 || v != (int)v)
        {
            ThrowArgument(idx, "integer");
        }

        return (int)v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long ReadLong(nint L, int idx)
    {
        int isnum;
        long v = LuaNative.tointegerx(L, idx, &isnum);
        if (isnum == 0)
        {
            ThrowArgument(idx, "integer");
        }

        return v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ReadNumber(nint L, int idx)
    {
        int isnum;
        double v = LuaNative.tonumberx(L, idx, &isnum);
        if (isnum == 0)
        {
            ThrowArgument(idx, "number");
        }

        return v;
    }

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowArgument(int idx, string expected) => throw new LuaArgumentException(idx, expected);

    public static bool ReadBool(nint L, int idx)
    {
        int t = LuaNative.type(L, idx);
        if (t == LuaNative.LUA_TBOOLEAN)
        {
            return LuaNative.toboolean(L, idx) != 0;
        }

        if (t <= LuaNative.LUA_TNIL)
        {
            return false;
        }

        throw new LuaArgumentException(idx, "boolean");
    }

    /// <summary>A string (numbers are formatted as Lua would); nil gives null.</summary>
    public static string? ReadString(nint L, int idx)
    {
        int t = LuaNative.type(L, idx);
        if (t == LuaNative.LUA_TSTRING)
        {
            nuint len;
            byte* p = LuaNative.tolstring(L, idx, &len);
            return StringCache.Get(p, (int)len);
        }

        if (t <= LuaNative.LUA_TNIL)
        {
            return null;
        }

        if (t == LuaNative.LUA_TNUMBER)
        {
            return FormatNumber(L, idx);
        }

        throw new LuaArgumentException(idx, "string");
    }

    public static byte[]? ReadBytes(nint L, int idx)
    {
        int t = LuaNative.type(L, idx);
        if (t == LuaNative.LUA_TSTRING)
        {
            nuint len;
            byte* p = LuaNative.tolstring(L, idx, &len);
            return new ReadOnlySpan<byte>(p, (int)len).ToArray();
        }

        if (t <= LuaNative.LUA_TNIL)
        {
            return null;
        }

        throw new LuaArgumentException(idx, "string");
    }

    private static string FormatNumber(nint L, int idx)
    {
        if (LuaNative.isinteger(L, idx) != 0)
        {
            return LuaNative.tointegerx(L, idx, null).ToString(CultureInfo.InvariantCulture);
        }

        // As Lua's own "%.14g" formats floats.
        double d = LuaNative.tonumberx(L, idx, null);
        if (!double.IsFinite(d))
        {
            return double.IsNaN(d) ? "nan" : d > 0 ? "inf" : "-inf";
        }

        var s = d.ToString("G14", CultureInfo.InvariantCulture).Replace('E', 'e');
        return s.IndexOfAny(['.', 'e']) < 0 ? s + ".0" : s;
    }

    private static T ReadStruct<T>(LuaSvr svr, nint L, int idx)
    {
        if (typeof(T).IsEnum)
        {
            long v = ReadLong(L, idx);
            return FromInteger<T>(v);
        }

        if (ValueBox<T>.Tag != 0)
        {
            void* p = VestraNative.vestra_to_value(L, idx, ValueBox<T>.Tag);
            if (p == null)
            {
                throw new LuaArgumentException(idx, ValueBox<T>.LuaName);
            }

            return Unsafe.ReadUnaligned<T>(p);
        }

        if (typeof(T) == typeof(byte) || typeof(T) == typeof(short) || typeof(T) == typeof(uint) || typeof(T) == typeof(ulong) || typeof(T) == typeof(ushort) || typeof(T) == typeof(sbyte))
        {
            return FromInteger<T>(ReadLong(L, idx));
        }

        if (typeof(T) == typeof(char))
        {
            var s = ReadString(L, idx);
            if (s is not { Length: 1 })
            {
                throw new LuaArgumentException(idx, "one-character string");
            }

            char c = s[0];
            return Unsafe.As<char, T>(ref c);
        }

        return StructReader<T>.Read(svr, L, idx);
    }

    private static T FromInteger<T>(long v)
    {
        switch (Unsafe.SizeOf<T>())
        {
            case 1:
                byte b = (byte)v;
                return Unsafe.As<byte, T>(ref b);
            case 2:
                short s = (short)v;
                return Unsafe.As<short, T>(ref s);
            case 4:
                int i = (int)v;
                return Unsafe.As<int, T>(ref i);
            default:
                return Unsafe.As<long, T>(ref v);
        }
    }

    private static T ReadReferenceSlow<T>(LuaSvr svr, nint L, int idx)
    {
        switch (ReferenceKind<T>.Kind)
        {
            case RefKind.HostObject:
                return ReadHostObject<T>(svr, L, idx);
            case RefKind.Object:
                return (T)ToObject(svr, L, idx)!;
            case RefKind.FunctionRef:
                return (T)(object)ReadFunctionRef(svr, L, idx)!;
            case RefKind.Bytes:
                return (T)(object)ReadBytes(L, idx)!;
            default:
                return ReferenceKind<T>.Reader!(svr, L, idx);
        }
    }

    /// <summary>
    /// As <see cref="Read{T}"/>, with a fast path for the object of a member call: a host object box is
    /// read straight from its slot, skipping the general reader's type dispatch (shared generic code
    /// pays a look-up for each of its tests).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T ReadFirst<T>(LuaSvr svr, nint L, int idx)
    {
        if (!typeof(T).IsValueType && TryHostObject(svr, ObjectSlot(L, idx), out T o))
        {
            return o;
        }

        return Read<T>(svr, L, idx);
    }

    /// <summary>The host object in <paramref name="slot"/> when it is a <typeparamref name="T"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool TryHostObject<T>(LuaSvr svr, long slot, out T value)
    {
        if (slot > 0)
        {
            // The exact type first: a compare instead of a cast helper call.
            var o = svr.Objects.Get(slot);
            if (o is not null && o.GetType() == typeof(T))
            {
                value = Unsafe.As<object, T>(ref o);
                return true;
            }

            if (o is T t)
            {
                value = t;
                return true;
            }
        }

        value = default!;
        return false;
    }

    /// <summary>
    /// The slot of a host object box at idx, -1 for anything else: as the native vestra_to_object, read
    /// here to spare every member call a hop through that library.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long ObjectSlot(nint L, int idx)
    {
        // A light userdata has no length, so a box is known before its bytes are read.
        long* box = (long*)LuaNative.touserdata(L, idx);
        if (box == null || LuaNative.rawlen(L, idx) != 2 * sizeof(long) || (ulong)box[0] != ObjectMagic)
        {
            return -1;
        }

        return box[1];
    }

    /// <summary>"VESTRAOB", the first word of a host object box (Native/vestra_lua.c).</summary>
    private const ulong ObjectMagic = 0x424F415254534556UL;

    public static T ReadHostObject<T>(LuaSvr svr, nint L, int idx)
    {
        long slot = VestraNative.vestra_to_object(L, idx);
        if (slot > 0 && svr.Objects.Get(slot) is T t)
        {
            return t;
        }

        if (slot < 0 && LuaNative.type(L, idx) <= LuaNative.LUA_TNIL)
        {
            return default!;
        }

        throw new LuaArgumentException(idx, svr.LuaNameOf(typeof(T)));
    }

    /// <summary>A Lua function as a reference (nil gives null).</summary>
    public static LuaFunctionRef? ReadFunctionRef(LuaSvr svr, nint L, int idx)
    {
        int t = LuaNative.type(L, idx);
        if (t <= LuaNative.LUA_TNIL)
        {
            return null;
        }

        if (t != LuaNative.LUA_TFUNCTION)
        {
            if (VestraNative.vestra_to_object(L, idx) is > 0 and var slot && svr.Objects.Get(slot) is LuaFunctionRef existing)
            {
                return existing;
            }

            throw new LuaArgumentException(idx, "function");
        }

        int reference = svr.Reference(L, idx);
        svr.RememberOrigin(L, reference);
        return new LuaFunctionRef(svr, reference);
    }

    /// <summary>How deeply tables may nest inside a table the host reads; deeper is an error, not a stack overflow.</summary>
    public const int MaxTableDepth = 100;

    /// <summary>How many elements one read may copy in all, so that a table shared many times over cannot multiply.</summary>
    public const int MaxTableElements = 1 << 22;

    /// <summary>
    /// A Lua table's sequence (1..#t) as a host array; a host array box is taken as it is. Nested tables
    /// are read to <see cref="MaxTableDepth"/> levels; a table that contains itself is an error.
    /// </summary>
    public static TElem[]? ReadArray<TElem>(LuaSvr svr, nint L, int idx)
    {
        int t = LuaNative.type(L, idx);
        if (t <= LuaNative.LUA_TNIL)
        {
            return null;
        }

        if (t != LuaNative.LUA_TTABLE)
        {
            if (VestraNative.vestra_to_object(L, idx) is > 0 and var slot && svr.Objects.Get(slot) is TElem[] existing)
            {
                return existing;
            }

            throw new LuaArgumentException(idx, "table");
        }

        idx = LuaNative.absindex(L, idx);
        nint table = LuaNative.topointer(L, idx);
        int n = (int)LuaNative.rawlen(L, idx);
        var path = svr.TableReads;
        int depth = path.Enter(table, n);
        try
        {
            var result = new TElem[n];
            if (LuaNative.checkstack(L, 2) == 0)
            {
                throw new InvalidOperationException("Lua stack overflow");
            }

            for (int i = 0; i < n; i++)
            {
                LuaNative.rawgeti(L, idx, i + 1);
                try
                {
                    result[i] = Read<TElem>(svr, L, -1);
                }
                catch (LuaArgumentException ex)
                {
                    throw new LuaArgumentException(idx, $"table of {ex.Expected} (element {i + 1})");
                }

                LuaNative.settop(L, -2);
            }

            return result;
        }
        finally
        {
            path.Leave(depth);
        }
    }

    /// <summary>Any Lua value as a host object: integers as int (long when wider), other numbers as double, tables as arrays.</summary>
    public static object? ToObject(LuaSvr svr, nint L, int idx)
    {
        switch (LuaNative.type(L, idx))
        {
            case LuaNative.LUA_TBOOLEAN:
                return LuaNative.toboolean(L, idx) != 0;
            case LuaNative.LUA_TNUMBER:
                if (LuaNative.isinteger(L, idx) != 0)
                {
                    long v = LuaNative.tointegerx(L, idx, null);
                    return v == (int)v ? (object)(int)v : v;
                }

                return LuaNative.tonumberx(L, idx, null);
            case LuaNative.LUA_TSTRING:
                return ReadString(L, idx);
            case LuaNative.LUA_TUSERDATA:
                long slot = VestraNative.vestra_to_object(L, idx);
                if (slot > 0)
                {
                    return svr.Objects.Get(slot);
                }

                ulong tag = VestraNative.vestra_value_tag(L, idx);
                if (ValueBoxes.ByTag(tag) is { } entry)
                {
                    return entry.Read((nint)VestraNative.vestra_to_value(L, idx, tag));
                }

                return null;
            case LuaNative.LUA_TFUNCTION:
                return ReadFunctionRef(svr, L, idx);
            case LuaNative.LUA_TTABLE:
                return ReadArray<object?>(svr, L, idx);
            default:
                return null;
        }
    }

    public static string TypeName(LuaSvr? svr, nint L, int idx)
    {
        int t = LuaNative.type(L, idx);
        if (t == LuaNative.LUA_TUSERDATA)
        {
            long slot = VestraNative.vestra_to_object(L, idx);
            if (slot > 0 && svr?.Objects.Get(slot) is { } o)
            {
                return svr.LuaNameOf(o.GetType());
            }

            if (ValueBoxes.ByTag(VestraNative.vestra_value_tag(L, idx)) is { } entry)
            {
                return entry.LuaName;
            }
        }

        return t switch
        {
            LuaNative.LUA_TNONE => "no value",
            LuaNative.LUA_TNIL => "nil",
            LuaNative.LUA_TBOOLEAN => "boolean",
            LuaNative.LUA_TLIGHTUSERDATA => "light userdata",
            LuaNative.LUA_TNUMBER => "number",
            LuaNative.LUA_TSTRING => "string",
            LuaNative.LUA_TTABLE => "table",
            LuaNative.LUA_TFUNCTION => "function",
            LuaNative.LUA_TUSERDATA => "userdata",
            LuaNative.LUA_TTHREAD => "thread",
            _ => "?",
        };
    }
}
