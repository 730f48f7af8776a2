using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vestra.Lua.Binding;
using Vestra.Lua.Libraries;
using Vestra.Lua.Marshalling;
using Vestra.Lua.Native;

namespace Vestra.Lua;

// Calls from the host into Lua, and how their failures are reported.
public sealed unsafe partial class LuaSvr
{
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
