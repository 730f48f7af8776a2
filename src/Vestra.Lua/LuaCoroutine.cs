using Vestra.Lua.Binding;
using Vestra.Lua.Marshalling;
using Vestra.Lua.Native;

namespace Vestra.Lua;

/// <summary>What one <see cref="LuaCoroutine.Resume"/> ended with.</summary>
public enum LuaResumeResult
{
    /// <summary>The function yielded; it can be resumed again.</summary>
    Yielded,

    /// <summary>The function returned.</summary>
    Finished,

    /// <summary>The function failed; the error was reported with its traceback.</summary>
    Failed,
}

/// <summary>
/// A Lua function running in its own Lua thread, resumed step by step by the host (frame tasks run
/// Lua functions this way). The thread is anchored in the registry until the coroutine ends or is
/// disposed.
/// </summary>
public sealed unsafe class LuaCoroutine : IDisposable
{
    private readonly LuaSvr _svr;
    private nint _thread;
    private int _threadRef;
    private bool _started;
    private bool _resuming;
    private bool _disposeAfterResume;

    /// <summary>Creates the thread for <paramref name="function"/>; the function does not run until the first resume.</summary>
    public LuaCoroutine(LuaFunctionRef function)
    {
        ArgumentNullException.ThrowIfNull(function);
        if (!function.IsValid)
        {
            throw new ArgumentException("The Lua function was released.", nameof(function));
        }

        _svr = function.Svr;
        _svr.EnsureOpen();
        var L = _svr.MainState;
        Stack.Reserve(L, 4);
        LuaMarshal.Record->Slot = 0;
        Stack.Check(L, VestraNative.Protected(L, VestraNative.OP_NEWTHREAD, 0, 1));
        _thread = LuaNative.tothread(L, -1);
        _threadRef = Stack.Ref(L);

        // The function goes first on the new thread's stack.
        LuaNative.rawgeti(L, LuaNative.LUA_REGISTRYINDEX, function.Reference);
        LuaNative.xmove(L, _thread, 1);
        _svr.CoroutineStarted(this);
    }

    public bool IsDead => _thread == 0;

    /// <summary>
    /// Resumes with <paramref name="args"/> as the results of the pending yield (or the function's
    /// arguments at the first resume). <paramref name="yielded"/> is null for no value, the value for one,
    /// an array for several.
    /// </summary>
    public LuaResumeResult Resume(object?[]? args, out object? yielded)
    {
        yielded = null;
        if (_thread == 0)
        {
            return LuaResumeResult.Finished;
        }

        if (!_svr.IsMainThread)
        {
            _svr.LogError(LuaSvr.BackgroundThreadRefusal);
            return LuaResumeResult.Failed;
        }

        if (_svr.IsClosed)
        {
            // Close ended the thread already; this only keeps a late step harmless.
            _thread = 0;
            return LuaResumeResult.Finished;
        }

        _svr.ProcessReleases();
        var L = _svr.MainState;
        int top = LuaNative.gettop(L);
        int nargs = args?.Length ?? 0;
        if (LuaNative.checkstack(L, nargs + 4) == 0 || LuaNative.checkstack(_thread, nargs + 4) == 0)
        {
            _svr.LogError("Lua resume refused: the Lua stack cannot grow");
            return LuaResumeResult.Failed;
        }

        // Arguments are made on the main thread (pushing may allocate, under protection) and moved over.
        for (int i = 0; i < nargs; i++)
        {
            if (!LuaMarshal.PushObject(_svr, L, args![i]))
            {
                _svr.ReportError(L, LuaNative.LUA_ERRMEM);
                LuaNative.settop(L, top);
                return LuaResumeResult.Failed;
            }
        }

        if (nargs > 0)
        {
            LuaNative.xmove(L, _thread, nargs);
        }

        _started = true;
        int nresults;
        _resuming = true;
        int status;
        try
        {
            status = LuaNative.resume(_thread, L, nargs, &nresults);
        }
        finally
        {
            _resuming = false;
        }

        if (status == LuaNative.LUA_YIELD && _disposeAfterResume)
        {
            // Disposed by its own step (its object destroyed at once): the yield leads nowhere.
            LuaNative.settop(L, top);
            Dispose();
            return LuaResumeResult.Finished;
        }

        if (status == LuaNative.LUA_YIELD || status == LuaNative.LUA_OK)
        {
            if (nresults > 0)
            {
                LuaNative.xmove(_thread, L, nresults);
                try
                {
                    yielded = _svr.ReadResults(L, top + 1, nresults);
                }
                catch (LuaConversionException ex)
                {
                    // A value the host cannot take ends the function as a Lua error would.
                    _svr.LogError("Lua error: " + ex.Message);
                    LuaNative.settop(L, top);
                    Dispose();
                    return LuaResumeResult.Failed;
                }

                LuaNative.settop(L, top);
            }

            if (status == LuaNative.LUA_OK)
            {
                End();
                return LuaResumeResult.Finished;
            }

            return LuaResumeResult.Yielded;
        }

        // The error value is on the thread: add the thread's traceback on the main state, under protection.
        LuaNative.xmove(_thread, L, 1);
        LuaMarshal.Record->Slot = _thread;
        if (status != LuaNative.LUA_ERRMEM && VestraNative.Protected(L, VestraNative.OP_TRACEBACK, 1, 1) != LuaNative.LUA_OK)
        {
            status = LuaNative.LUA_ERRERR;
        }

        _svr.ReportError(L, status);
        LuaNative.settop(L, top);
        End();
        return LuaResumeResult.Failed;
    }

    private void End()
    {
        if (_thread == 0)
        {
            return;
        }

        _thread = 0;
        _svr.ReleaseRegistrySlot(_threadRef);
        _threadRef = 0;
        _svr.CoroutineEnded(this);
    }

    /// <summary>Ends the coroutine where it is (closing its pending to-be-closed variables) and releases its thread.</summary>
    public void Dispose()
    {
        if (_resuming)
        {
            // Closing a thread that is running would pull its stack from under lua_resume; the resume ends it.
            _disposeAfterResume = true;
            return;
        }

        if (_thread != 0 && _svr.IsMainThread && !_svr.IsClosed)
        {
            if (_started)
            {
                int status = LuaNative.closethread(_thread, _svr.MainState);
                if (status != LuaNative.LUA_OK)
                {
                    LuaNative.xmove(_thread, _svr.MainState, 1);
                    _svr.ReportError(_svr.MainState, status);
                    LuaNative.settop(_svr.MainState, -2);
                }
            }

            End();
        }
        else if (_svr.IsClosed)
        {
            _thread = 0;
        }
    }
}
