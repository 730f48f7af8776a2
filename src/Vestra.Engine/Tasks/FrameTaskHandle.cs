using System.Collections;
using Vestra.Engine.Logging;
using Vestra.Engine.Scene;

namespace Vestra.Engine.Tasks;

/// <summary>A started frame task: its routine, what it waits for, and whether it has finished.</summary>
public sealed class FrameTaskHandle
{
    private readonly FrameTaskScheduler _scheduler;

    internal FrameTaskHandle(FrameTaskScheduler scheduler, IEnumerator routine, Component? owner, FrameTaskHandle? parent)
    {
        _scheduler = scheduler;
        Routine = routine;
        Owner = owner;
        Parent = parent;
    }

    public IEnumerator Routine { get; }

    public Component? Owner { get; }

    /// <summary>The task that started this one by yielding its routine, if any.</summary>
    internal FrameTaskHandle? Parent { get; }

    public bool IsFinished { get; private set; }

    internal WaitKind Wait { get; set; }

    internal long ReadyFrame { get; set; }

    internal double ReadyTime { get; set; }

    internal FrameTaskHandle? WaitingOn { get; set; }

    /// <summary>Some task has waited on this one: its end must resume the waiters.</summary>
    internal bool IsAwaited { get; set; }

    /// <summary>Ends the task where it is; a nested task it waits for ends too.</summary>
    public void Stop()
    {
        if (IsFinished)
        {
            return;
        }

        // Innermost first, as an exception would unwind them; this one stops waiting beforehand so that the
        // nested task's end does not hand control back to it.
        var nested = WaitingOn?.Parent == this ? WaitingOn : null;
        if (nested is not null)
        {
            Wait = WaitKind.None;
            WaitingOn = null;
            nested.Stop();
        }

        Finish();
    }

    internal void Finish()
    {
        if (IsFinished)
        {
            return;
        }

        IsFinished = true;
        Wait = WaitKind.None;
        if (Routine is IDisposable disposable)
        {
            try
            {
                disposable.Dispose();
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Log.Error("Frame task cleanup failed: " + ex.Message);
            }
        }

        Owner?.ForgetTask(this);
        _scheduler.OnFinished(this);
    }
}

internal enum WaitKind
{
    None,
    NextFrame,
    EndOfFrame,
    Seconds,
    Task,
}
