using System.Diagnostics;
using Vestra.Engine.Core;
using Vestra.Engine.Logging;
using Vestra.Host.Script.Generated;
using Vestra.Lua;

namespace Vestra.Host.Script;

/// <summary>
/// Gets the attach's code ready before the attach frame. The attach runs whole within one frame, and in a
/// cold process most of its time goes to compiling and loading what it runs for the first time: builder
/// closures, value boxes, interop stubs, the library code they call. Naming those pieces one by one misses
/// many, so the warm-up runs the attach itself, every list, on a worker thread
/// (<see cref="LuaAttachRehearsal"/>: a Lua state of the binding's own, thrown away after); after that it
/// compiles the rest of the binding for the frames that follow.
/// <para>
/// The rehearsal's server shares nothing with the real one, but the attach still waits for it
/// (<see cref="WaitForRehearsal"/>), however long it takes: the real attach then finds the quickest
/// operation ids given back and the code compiled, and never competes with it for the frame.
/// </para>
/// </summary>
public static class AttachWarmUp
{
    /// <summary>How long the attach waits for the rehearsal before it says so and asks it to stop; it only takes longer on a machine that has stalled.</summary>
    public static TimeSpan WaitBound { get; internal set; } = TimeSpan.FromSeconds(30);

    // Process-wide on purpose: compiled code is the process's, so one rehearsal serves every attach in it.
    private static readonly object s_gate = new();
    private static CancellationTokenSource s_stop = new();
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

    /// <summary>Whether the rehearsal has been asked to stop (the attach waited past <see cref="WaitBound"/>).</summary>
    internal static bool StopRequested
    {
        get
        {
            lock (s_gate)
            {
                return s_stop.IsCancellationRequested;
            }
        }
    }

    /// <summary>
    /// Blocks until the rehearsal has finished and returns how long it waited: zero when there is none or
    /// it is done. Past <see cref="WaitBound"/> it says so, asks the rehearsal to stop after the
    /// registration under way, and goes on waiting: the attach never runs beside it. The attach calls it first.
    /// </summary>
    public static TimeSpan WaitForRehearsal()
    {
        Task? rehearsal;
        CancellationTokenSource stop;
        lock (s_gate)
        {
            rehearsal = s_rehearsal;
            stop = s_stop;
        }

        if (rehearsal is null || rehearsal.IsCompleted)
        {
            return TimeSpan.Zero;
        }

        long start = Stopwatch.GetTimestamp();
        if (Task.WaitAny([rehearsal], WaitBound) != 0)
        {
            Log.Warning($"The Lua attach's warm-up has not finished after {WaitBound.TotalSeconds:0} s; it is asked to stop, and the attach waits for it to end");
            stop.Cancel();
            Task.WaitAny([rehearsal]);
            Log.Info($"The Lua attach's warm-up ended after {Stopwatch.GetElapsedTime(start).TotalSeconds:0.0} s; attaching now");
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
            s_stop = new CancellationTokenSource();
        }
    }

    /// <summary>Rehearses the attach of <paramref name="providers"/> on a state of its own; reports nothing, throws nothing.</summary>
    internal static void RehearseAttach(IEnumerable<ILuaRegistrationProvider> providers)
    {
        CancellationToken stop;
        lock (s_gate)
        {
            stop = s_stop.Token;
        }

        try
        {
            // Compiled after the rehearsal, so that the attach does not wait for it: the game's first
            // calls of each kind of operation then find their code compiled.
            s_operationKinds = LuaAttachRehearsal.Run(providers, stop);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The attach runs the same code on the main thread and reports what fails there.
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
}
