using Vestra.Engine.Logging;

namespace Vestra.Engine.Core;

/// <summary>
/// Engine work on the thread pool whose result a frame depends on: a resource unpack, a worker's start,
/// a bundle open, an asset load. The main thread checks <see cref="IsHeld"/> before it reads anything the
/// work produces. Where the runtime awaits background work (headless runs), the work is held until the
/// start of the frame after it began, awaited there, and the lines it logged are written at that moment;
/// so a run logs the same, frame by frame, on an idle or a loaded machine. In a window, and without a
/// runtime, nothing is held or awaited: the result is seen as soon as it is there.
/// </summary>
public sealed class BackgroundWork
{
    private readonly HeldLogLines? _heldLines;
    private volatile bool _held;

    private BackgroundWork(string description, bool held)
    {
        Description = description;
        _held = held;
        _heldLines = held ? new HeldLogLines() : null;
    }

    /// <summary>Work that has already ended and is never held (a field's starting value).</summary>
    public static BackgroundWork None { get; } = new("nothing", held: false);

    /// <summary>What the work does, for log lines ("opening a bundle from …").</summary>
    public string Description { get; }

    /// <summary>Ends when the work does; it never faults (the work's own failure is logged).</summary>
    public Task Completion { get; private set; } = Task.CompletedTask;

    /// <summary>
    /// True while the gate holds the work: the main thread must act as if it were still running, whatever
    /// it has done so far. Never true in a window or without a runtime.
    /// </summary>
    public bool IsHeld => _held;

    /// <summary>The work has ended and the main thread may see it.</summary>
    public bool IsDone => !_held && Completion.IsCompleted;

    /// <summary>
    /// Starts <paramref name="work"/> on the thread pool, held by the current runtime's gate when that
    /// gate awaits background work. Exceptions that escape the work are logged, never rethrown.
    /// </summary>
    public static BackgroundWork Run(string description, Action work)
    {
        ArgumentNullException.ThrowIfNull(description);
        ArgumentNullException.ThrowIfNull(work);
        var gate = EngineRuntime.CurrentOrNull?.BackgroundWork;
        var started = new BackgroundWork(description, gate is { AwaitsWork: true });
        started.Completion = Task.Run(() => started.Execute(work));
        if (started._held)
        {
            gate!.Add(started);
        }

        return started;
    }

    /// <summary>Lets the main thread see the work: called by the gate once it has awaited it (or given up).</summary>
    internal void Release()
    {
        _held = false;
        _heldLines?.Release();
    }

    private void Execute(Action work)
    {
        // A task waited on from another worker may run inline on that thread: keep and restore its capture.
        var previous = Log.HoldOnThisThread(_heldLines);
        try
        {
            work();
        }
        catch (Exception e)
        {
            Log.Error("Background work (" + Description + ") failed: " + e);
        }
        finally
        {
            Log.HoldOnThisThread(previous);
        }
    }
}
