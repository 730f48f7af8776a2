using System.Text;
using Vestra.Lua.Marshalling;
using Vestra.Lua.Native;

namespace Vestra.Lua.Binding;

/// <summary>
/// Table building for registration and the host's own access to Lua values. Every operation that can
/// raise runs through the native protected helper; a failure throws <see cref="LuaException"/> with
/// Lua's message (the error value is popped).
/// </summary>
internal static unsafe class Stack
{
    public static void Reserve(nint L, int n)
    {
        if (LuaNative.checkstack(L, n) == 0)
        {
            throw new LuaException("Lua stack overflow");
        }
    }

    /// <summary>Throws with Lua's message when a protected push failed.</summary>
    public static void Check(this bool ok, nint L)
    {
        if (!ok)
        {
            Fail(L, LuaNative.LUA_ERRMEM);
        }
    }

    public static void Check(nint L, int status)
    {
        if (status != LuaNative.LUA_OK)
        {
            Fail(L, status);
        }
    }

    private static void Fail(nint L, int status)
    {
        var message = LuaNative.type(L, -1) == LuaNative.LUA_TSTRING ? LuaMarshal.ReadString(L, -1) : "(no message)";
        LuaNative.settop(L, -2);
        throw new LuaException($"Lua {LuaStatus.Describe(status)}: {message}");
    }

    // stack: -> t
    public static void NewTable(nint L, int narr = 0, int nrec = 0)
    {
        var r = LuaMarshal.Record;
        r->Slot = narr;
        r->Tag = (ulong)nrec;
        Check(L, VestraNative.Protected(L, VestraNative.OP_CREATETABLE, 0, 1));
    }

    // stack: v -> ; t[key] = v without metamethods
    public static void SetField(nint L, int table, string key)
    {
        table = LuaNative.absindex(L, table);
        LuaNative.pushvalue(L, table);
        LuaMarshal.PushStringProtected(L, key).Check(L);
        // stack: v, t, k -> t, k, v
        LuaNative.rotate(L, -3, -1);
        Check(L, VestraNative.Protected(L, VestraNative.OP_RAWSET, 3, 0));
    }

    // stack: mt -> ; setmetatable(t, mt)
    public static void SetMetatable(nint L, int table)
    {
        table = LuaNative.absindex(L, table);
        LuaNative.pushvalue(L, table);
        LuaNative.rotate(L, -2, 1);
        Check(L, VestraNative.Protected(L, VestraNative.OP_SETMETATABLE, 2, 0));
    }

    // stack: v -> ; returns the registry reference
    public static int Ref(nint L)
    {
        LuaNative.pushvalue(L, LuaNative.LUA_REGISTRYINDEX);
        LuaNative.rotate(L, -2, 1);
        Check(L, VestraNative.Protected(L, VestraNative.OP_REF, 2, 1));
        int reference = (int)LuaNative.tointegerx(L, -1, null);
        LuaNative.settop(L, -2);
        return reference;
    }

    // stack: -> f
    public static int PushThunk(nint L, LuaSvr svr, LuaThunk thunk, string name)
    {
        int id = thunk.Register(svr, name);
        LuaNative.pushlightuserdata(L, (void*)(nint)id);
        PushClosure(L, VestraNative.CLOSURE_TRAMPOLINE, 1);
        return id;
    }

    // stack: upvalues... -> f. A type's __index or __newindex with a slot of its own (TypeSlots) is that slot's function.
    public static void PushClosure(nint L, int kind, int upvalues, int typeSlot = -1)
    {
        LuaMarshal.Record->Slot = kind;
        LuaMarshal.Record->Tag = (ulong)(typeSlot + 1);
        Check(L, VestraNative.Protected(L, VestraNative.OP_CLOSURE, upvalues, 1));
    }

    // stack: -> v (nil when missing); returns the status (error value on top when not 0)
    public static int GetPath(nint L, string path)
    {
        var bytes = Encoding.UTF8.GetBytes(path);
        fixed (byte* p = bytes)
        {
            var r = LuaMarshal.Record;
            r->Str = p;
            r->Len = (nuint)bytes.Length;
            return VestraNative.Protected(L, VestraNative.OP_GETPATH, 0, 1);
        }
    }

    // stack: v -> ; globals.a.b.c = v, making tables on the way
    public static void SetPath(nint L, string path)
    {
        var bytes = Encoding.UTF8.GetBytes(path);
        fixed (byte* p = bytes)
        {
            var r = LuaMarshal.Record;
            r->Str = p;
            r->Len = (nuint)bytes.Length;
            Check(L, VestraNative.Protected(L, VestraNative.OP_SETPATH, 1, 0));
        }
    }

    // stack: -> f, or the error message; returns the status
    public static int Load(nint L, string code, string chunkName)
    {
        var bytes = Encoding.UTF8.GetBytes(code);
        var name = Encoding.UTF8.GetBytes(chunkName);
        fixed (byte* p = bytes)
        {
            var r = LuaMarshal.Record;
            byte empty = 0;
            r->Str = bytes.Length == 0 ? &empty : p;
            r->Len = (nuint)bytes.Length;
            int n = Math.Min(name.Length, VestraNative.MaxValueSize - 1);
            new ReadOnlySpan<byte>(name, 0, n).CopyTo(new Span<byte>(r->Data, n));
            r->Data[n] = 0;
            return VestraNative.Protected(L, VestraNative.OP_LOAD, 0, 1);
        }
    }
}
