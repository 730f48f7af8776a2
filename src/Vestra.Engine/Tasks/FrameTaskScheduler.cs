using System.Collections;
using Vestra.Engine.Logging;
using Vestra.Engine.Scene;

namespace Vestra.Engine.Tasks;

/// <summary>
/// Steps frame tasks. A new task runs its first step at once, inside <see cref="Start"/>. Afterwards a
/// task waiting for the next frame, for seconds or for another task resumes in <see cref="ResumeFrameWaits"/>;
/// one waiting for the end of the frame in <see cref="ResumeEndOfFrame"/>. A task that yields during a pass
/// is never resumed again in that same pass. A nested task that finishes hands control straight back to
/// the task that yielded it, within the same step.
/// </summary>
public sealed class FrameTaskScheduler
{
    // Walked by index up to the count at the start of a pass: tasks started during a pass are appended and
    // wait for the next one; finished tasks are only removed between passes.
    private readonly List<FrameTaskHandle> _tasks = [];
    private readonly Func<long> _frame;
    private readonly Func<double> _time;
    private bool _hasFinished;

    public FrameTaskScheduler(Func<long> frame, Func<double> time)
    {
        _frame = frame;
        _time = time;
    }

    public int RunningCount
    {
        get
        {
            int n = 0;
            foreach (var t in _tasks)
            {
                if (!t.IsFinished)
                {
                    n++;
                }
            }

            return n;
        }
    }

    public FrameTaskHandle Start(IEnumerator routine, Component? owner = null) => Start(routine, owner, null);

    private FrameTaskHandle Start(IEnumerator routine, Component? owner, FrameTaskHandle? parent)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new FrameTaskHandle(this, routine, owner, parent);
        _tasks.Add(handle);
        Step(handle);
        return handle;
    }

    internal void ResumeFrameWaits()
    {
        Compact();
        long frame = _frame();
        double time = _time();
        for (int i = 0, n = _tasks.Count; i < n; i++)
        {
            var t = _tasks[i];
            if (t.IsFinished || t.ReadyFrame > frame)
            {
                continue;
            }

            switch (t.Wait)
            {
                case WaitKind.NextFrame:
                    Step(t);
                    break;
                case WaitKind.Seconds when time >= t.ReadyTime:
                    Step(t);
                    break;
                case WaitKind.Task when t.WaitingOn is { IsFinished: true } && t.WaitingOn.Parent != t:
                    Step(t);
                    break;
            }
        }
    }

    internal void ResumeEndOfFrame()
    {
        long frame = _frame();
        for (int i = 0, n = _tasks.Count; i < n; i++)
        {
            var t = _tasks[i];
            if (!t.IsFinished && t.Wait == WaitKind.EndOfFrame && t.ReadyFrame <= frame)
            {
                Step(t);
            }
        }
    }

    /// <summary>Stops every task (scene teardown).</summary>
    internal void StopAll()
    {
        for (int i = 0; i < _tasks.Count; i++)
        {
            _tasks[i].Stop();
        }

        Compact();
    }

    internal void OnFinished(FrameTaskHandle handle)
    {
        _hasFinished = true;

        // A nested task hands control back to its parent at once.
        var parent = handle.Parent;
        if (parent is { IsFinished: false, Wait: WaitKind.Task } && parent.WaitingOn == handle)
        {
            Step(parent);
        }
    }

    private void Step(FrameTaskHandle t)
    {
        while (true)
        {
            if (t.IsFinished)
            {
                return;
            }

            if (t.Owner is { IsAlive: false })
            {
                t.Finish();
                return;
            }

            bool more;
            try
            {
                more = t.Routine.MoveNext();
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Log.Error($"Frame task of {t.Owner?.GetType().Name ?? "(no component)"} failed: {ex.Message}\n{ex.StackTrace}");
                more = false;
            }

            if (!more)
            {
                t.Finish();
                return;
            }

            long frame = _frame();
            t.ReadyFrame = frame + 1;
            t.WaitingOn = null;
            switch (t.Routine.Current)
            {
                case WaitForEndOfFrame:
                    t.Wait = WaitKind.EndOfFrame;

                    // Yielded before this frame's end-of-frame pass: it resumes in that pass.
                    t.ReadyFrame = frame;
                    return;
                case WaitSeconds wait:
                    t.Wait = WaitKind.Seconds;
                    t.ReadyTime = _time() + wait.Seconds;
                    return;
                case FrameTaskHandle other:
                    if (other.IsFinished)
                    {
                        continue;
                    }

                    t.Wait = WaitKind.Task;
                    t.WaitingOn = other;
                    return;
                case IEnumerator nested:
                    t.Wait = WaitKind.Task;
                    var child = Start(nested, t.Owner, t);
                    t.WaitingOn = child;
                    if (child.IsFinished && !t.IsFinished && t.WaitingOn == child)
                    {
                        // The nested task ended within its first step (OnFinished could not resume us
                        // before WaitingOn was set): go on at once.
                        continue;
                    }

                    return;
                default:
                    t.Wait = WaitKind.NextFrame;
                    return;
            }
        }
    }

    private void Compact()
    {
        if (_hasFinished)
        {
            _tasks.RemoveAll(static t => t.IsFinished);
            _hasFinished = false;
        }
    }
}
