using System.Collections;
using Vestra.Engine.Logging;
using Vestra.Engine.Scene;

namespace Vestra.Engine.Tasks;

/// <summary>
/// Steps frame tasks. A new task runs its first step at once, inside <see cref="Start"/>. Afterwards a
/// task waiting for the next frame or for seconds resumes in <see cref="ResumeFrameWaits"/>; one waiting
/// for the end of the frame in <see cref="ResumeEndOfFrame"/>. A task that yields during a pass is never
/// resumed again in that same pass. A task waiting on another (a nested routine or a handle) resumes
/// the moment that one finishes or is stopped, within the same step, wherever the two stand in the list.
/// </summary>
public sealed class FrameTaskScheduler
{
    // Fixed steps are floats: 1f / 25 is a little under 0.04, and 25 of them must still make a second.
    private const double TimeTolerance = 1e-5;

    // Walked by index up to the count at the start of a pass: tasks started during a pass are appended and
    // wait for the next one; finished tasks are only removed between passes.
    private readonly List<FrameTaskHandle> _tasks = [];
    private readonly Func<long> _frame;
    private readonly Func<double> _time;
    private bool _hasFinished;
    private bool _inEndOfFramePass;
    private bool _stoppingAll;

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
                case WaitKind.Seconds when time + TimeTolerance >= t.ReadyTime:
                    Step(t);
                    break;
            }
        }
    }

    internal void ResumeEndOfFrame()
    {
        long frame = _frame();
        _inEndOfFramePass = true;
        try
        {
            for (int i = 0, n = _tasks.Count; i < n; i++)
            {
                var t = _tasks[i];
                if (!t.IsFinished && t.Wait == WaitKind.EndOfFrame && t.ReadyFrame <= frame)
                {
                    Step(t);
                }
            }
        }
        finally
        {
            _inEndOfFramePass = false;
        }
    }

    /// <summary>Stops every task (scene teardown); nothing resumes while they go.</summary>
    internal void StopAll()
    {
        _stoppingAll = true;
        try
        {
            for (int i = 0; i < _tasks.Count; i++)
            {
                _tasks[i].Stop();
            }
        }
        finally
        {
            _stoppingAll = false;
        }

        Compact();
    }

    internal void OnFinished(FrameTaskHandle handle)
    {
        _hasFinished = true;
        if (!handle.IsAwaited || _stoppingAll)
        {
            return;
        }

        // Whoever waits on it goes on at once. Tasks started meanwhile cannot be waiting on a finished task.
        for (int i = 0, n = _tasks.Count; i < n; i++)
        {
            var t = _tasks[i];
            if (!t.IsFinished && t.Wait == WaitKind.Task && t.WaitingOn == handle)
            {
                Step(t);
            }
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

            // A step can stop its own task (or destroy its component) and still yield.
            if (!more || t.IsFinished)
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

                    // Yielded before this frame's end-of-frame pass: it resumes in that pass; yielded
                    // during it (even when resumed by a task that ended there): in the next frame's.
                    t.ReadyFrame = _inEndOfFramePass ? frame + 1 : frame;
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
                    other.IsAwaited = true;
                    return;
                case IEnumerator nested:
                    t.Wait = WaitKind.Task;
                    var child = Start(nested, t.Owner, t);
                    if (t.IsFinished)
                    {
                        return;
                    }

                    if (child.IsFinished)
                    {
                        // Ended within its first step, before anyone waited on it: go on at once.
                        continue;
                    }

                    t.WaitingOn = child;
                    child.IsAwaited = true;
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
