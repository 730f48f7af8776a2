namespace Vestra.Engine.Core;

/// <summary>
/// Native render-thread plug-in events: a native function of the form <c>void fn(int eventId)</c>
/// queued during the frame and run inside the render phase, after the frame's own drawing, on the
/// thread that owns the graphics context.
/// </summary>
public sealed unsafe class RenderThreadEvents
{
    private readonly Queue<(nint Function, int EventId)> _queue = new();

    public int PendingCount => _queue.Count;

    public void Issue(nint function, int eventId)
    {
        if (function == 0)
        {
            throw new ArgumentException("A render event needs a native function pointer.", nameof(function));
        }

        _queue.Enqueue((function, eventId));
    }

    internal void RunQueued()
    {
        // Only what was queued before this pass: an event that queues another runs it next frame.
        for (int n = _queue.Count; n > 0; n--)
        {
            var (function, eventId) = _queue.Dequeue();
            ((delegate* unmanaged<int, void>)function)(eventId);
        }
    }
}
