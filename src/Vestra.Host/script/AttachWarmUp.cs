using System.Diagnostics;
using System.Runtime.InteropServices;
using Vestra.Engine.Core;
using Vestra.Engine.Logging;
using Vestra.Host.Script.Generated;
using Vestra.Lua;

namespace Vestra.Host.Script;

/// <summary>
/// Gets the attach's code ready before the attach frame. The attach runs whole within one frame, and in a
/// cold process most of its time goes to compiling and loading what it runs for the first time: builder
/// closures, value boxes, interop stubs, the library code they call. Naming those pieces one by one misses
/// many, so the warm-up runs the attach itself, every list, on a Lua state of its own on a worker thread,
/// then throws that state away; after that it compiles the rest of the binding for the frames that follow.
/// <para>
/// The binding keeps process-wide tables and serves one thread at a time, so the rehearsal must not
/// overlap the real attach or any other use of the binding: the app starts it before its first frame,
/// and the attach waits for it (<see cref="WaitForRehearsal"/>). Nothing else touches the binding before
/// the attach.
/// </para>
/// <para>
/// Once its state is closed, the rehearsal gives its host operations' ids back, so the real attach's
/// operations take the same low ids, the ones with a native entry of their own.
/// </para>
/// </summary>
public static unsafe class AttachWarmUp
{
    /// <summary>The longest the attach waits for the rehearsal; it only takes longer on a machine that has stalled.</summary>
    public static TimeSpan WaitBound { get; internal set; } = TimeSpan.FromSeconds(30);

    private static readonly object s_gate = new();
    private static Task? s_rehearsal;
    private static Task? s_whole;
    private static LuaOperationKinds? s_operationKinds;

    /// <summary>The attach's rehearsal, once started; done when the attach's code is ready.</summary>
    public static Task? Rehearsal
    {
        get
        {
            lock (s_gate)
            {
                return s_rehearsal;
            }
        }
    }

    /// <summary>
    /// Starts the warm-up once per process and returns it (a later call returns the same task, whatever
    /// it asks). With <paramref name="rehearseAttach"/> it first rehearses the attach on a Lua state of
    /// its own, which only a caller that keeps the binding idle until the attach may ask for; without,
    /// it only compiles the binding's code and the registrations, which is safe alongside anything.
    /// </summary>
    public static Task Start(bool rehearseAttach)
    {
        lock (s_gate)
        {
            if (s_whole is not null)
            {
                return s_whole;
            }

            // The binding's Lua is chosen when its code first runs or is compiled; a native engine that
            // carries its own Lua must have been found by then.
            Nox2DLibrary.Probe();
            // A thread of its own: the unpack and the render worker's start run on the pool meanwhile, and
            // on a machine with few cores a pool thread held for half a second would hold them up.
            s_rehearsal = rehearseAttach
                ? Task.Factory.StartNew(RehearseTheAttach, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default)
                : Task.CompletedTask;
            s_whole = s_rehearsal.ContinueWith(static _ => CompileRest(), CancellationToken.None, TaskContinuationOptions.LongRunning, TaskScheduler.Default);
            return s_whole;
        }
    }

    /// <summary>
    /// Blocks until the rehearsal has finished (at most <see cref="WaitBound"/>) and returns how long it
    /// waited: zero when there is none or it is done. The attach calls it first.
    /// </summary>
    public static TimeSpan WaitForRehearsal()
    {
        var rehearsal = Rehearsal;
        if (rehearsal is null || rehearsal.IsCompleted)
        {
            return TimeSpan.Zero;
        }

        long start = Stopwatch.GetTimestamp();
        if (!rehearsal.Wait(WaitBound))
        {
            Log.Warning($"The Lua attach's warm-up has not finished after {WaitBound.TotalSeconds:0} s; attaching without it");
        }

        return Stopwatch.GetElapsedTime(start);
    }

    private static void RehearseTheAttach()
    {
        RehearseAttach(ScriptBridge.Registrations);

        // The attach's own steps around the binding: making the server, and the completion callback.
        CodePreparation.PrepareDeclaredMethods(typeof(ScriptBridge));
        CodePreparation.PrepareDeclaredMethods(typeof(GameManager));
    }

    /// <summary>Stands <paramref name="rehearsal"/> in for the rehearsal the attach waits for (tests).</summary>
    internal static void UseRehearsal(Task? rehearsal)
    {
        lock (s_gate)
        {
            s_rehearsal = rehearsal;
        }
    }

    /// <summary>Attaches <paramref name="providers"/> to a new state of the binding's Lua, then closes both; reports nothing, throws nothing.</summary>
    internal static void RehearseAttach(IEnumerable<ILuaRegistrationProvider> providers)
    {
        var sink = LuaLog.Sink;

        // The real attach reports every fault again; the rehearsal's own reports would only repeat them
        // from another thread, at no fixed frame.
        LuaLog.Sink = static (_, _) => { };
        try
        {
            LuaSvr svr;
            using (var state = RehearsalState.Open())
            {
                if (state is null)
                {
                    return;
                }

                svr = new LuaSvr(state.Handle, providers) { RecordFunctionRefOrigins = true };
                try
                {
                    svr.Init(null, null, LuaSvrFlags.ExtensionLibrary);

                    // Compiled after the rehearsal, so that the attach does not wait for it: the game's
                    // first calls of each kind of operation then find their code compiled.
                    s_operationKinds = CodePreparation.KindsOfOperations(svr);
                }
                finally
                {
                    svr.Close();
                }
            }

            // Its state is gone, so nothing can call its operations: the attach takes their ids.
            svr.ReleaseOperations();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The attach runs the same code on the main thread and reports what fails there.
        }
        finally
        {
            LuaLog.Sink = sink;
        }
    }

    private static void CompileRest()
    {
        try
        {
            GeneratedEngineBindings.Rehearse();
            GeneratedUIBindings.Rehearse();
            GeneratedTweenBindings.Rehearse();
            CodePreparation.PrepareBinding();
            foreach (var provider in ScriptBridge.Registrations)
            {
                foreach (var registration in provider.GetRegistrations())
                {
                    CodePreparation.Prepare(registration.Method);
                }
            }

            // The game's first frames after the attach run much engine and host code for the first time
            // (building its interface, its views, its bundles): compiled here, those frames are about a
            // third shorter.
            if (s_operationKinds is { } kinds)
            {
                CodePreparation.PrepareOperations(kinds);
            }

            CodePreparation.PrepareAssembly(typeof(EngineRuntime).Assembly);
            CodePreparation.PrepareAssembly(typeof(AttachWarmUp).Assembly);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Nothing to do here: the attach runs the same code on the main thread and reports it.
        }
    }

    /// <summary>
    /// A Lua state of the Lua the binding drives: the native engine's own when it carries one, else the
    /// app's liblua54.so. Closed on dispose.
    /// </summary>
    private sealed class RehearsalState : IDisposable
    {
        private readonly KeraLua.Lua? _ours;
        private readonly delegate* unmanaged[Cdecl]<nint, void> _close;

        private RehearsalState(nint handle, KeraLua.Lua? ours, delegate* unmanaged[Cdecl]<nint, void> close)
        {
            Handle = handle;
            _ours = ours;
            _close = close;
        }

        public nint Handle { get; }

        /// <summary>A new state with the standard libraries open, as the native engine makes its own; null when that Lua cannot make one.</summary>
        public static RehearsalState? Open()
        {
            nint owner = Nox2DLibrary.LuaOwner;
            if (owner == 0)
            {
                var lua = new KeraLua.Lua(openLibs: true);
                return new RehearsalState(lua.Handle, lua, null);
            }

            if (!NativeLibrary.TryGetExport(owner, "luaL_newstate", out var newState)
                || !NativeLibrary.TryGetExport(owner, "luaL_openlibs", out var openLibs)
                || !NativeLibrary.TryGetExport(owner, "lua_close", out var close))
            {
                return null;
            }

            nint handle = ((delegate* unmanaged[Cdecl]<nint>)newState)();
            if (handle == 0)
            {
                return null;
            }

            ((delegate* unmanaged[Cdecl]<nint, void>)openLibs)(handle);
            return new RehearsalState(handle, null, (delegate* unmanaged[Cdecl]<nint, void>)close);
        }

        public void Dispose()
        {
            if (_ours is not null)
            {
                _ours.Dispose();
            }
            else
            {
                _close(Handle);
            }
        }
    }
}
